using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>What a look-alike shares with the card it imitates.</summary>
public enum LookAlikeShare
{
    /// <summary>The caption strip along the bottom and the frame, over another card's print.</summary>
    Caption,

    /// <summary>The top band (where a title panel sits), the caption strip and the frame: the same layout with another motif.</summary>
    Layout,

    /// <summary>All of the print but the top band: the same texture under another title.</summary>
    Texture,
}

/// <summary>
/// Pictures made to be confused with a card, as the cards of one series are: parts of its print
/// pasted over another card's (scaled to the same size). Recognition must report only the card
/// that is really there.
/// </summary>
public static class LookAlikeCards
{
    private const double TopBand = 0.35;
    private const double CaptionStrip = 0.12;
    private const double FrameRing = 0.03;

    /// <summary>Writes the look-alike of <paramref name="card"/> to <paramref name="path"/>: what <paramref name="share"/> names comes from the card, the rest from <paramref name="other"/>.</summary>
    public static void Write(string card, string other, LookAlikeShare share, string path)
    {
        using var own = Cv2.ImRead(card, ImreadModes.Color);
        using var theirs = Cv2.ImRead(other, ImreadModes.Color);
        if (own.Empty() || theirs.Empty())
        {
            throw new ArgumentException($"{(own.Empty() ? card : other)} is not a readable picture");
        }

        using var result = new Mat();
        Cv2.Resize(theirs, result, own.Size(), 0, 0, InterpolationFlags.Area);
        int w = own.Width, h = own.Height;
        var ring = (int)(FrameRing * Math.Min(w, h));
        var top = (int)(TopBand * h);
        var caption = (int)(CaptionStrip * h);
        var shared = share switch
        {
            LookAlikeShare.Caption => [new Rect(0, h - caption, w, caption)],
            LookAlikeShare.Layout => [new Rect(0, 0, w, top), new Rect(0, h - caption, w, caption)],
            LookAlikeShare.Texture => [new Rect(0, top, w, h - top)],
            _ => Array.Empty<Rect>(),
        };
        if (share != LookAlikeShare.Texture)
        {
            shared = [.. shared, new Rect(0, 0, w, ring), new Rect(0, h - ring, w, ring), new Rect(0, 0, ring, h), new Rect(w - ring, 0, ring, h)];
        }

        foreach (var region in shared)
        {
            using var from = new Mat(own, region);
            using var to = new Mat(result, region);
            from.CopyTo(to);
        }

        Cv2.ImWrite(path, result);
    }
}
