using System.Numerics;
using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The media control bar with the module's own operation, and a notice over the video's area
/// when there is nothing to watch: a file that can't be played, or a video that reached its end.
/// </summary>
public sealed class ZMediaBar : MediaControlBar
{
    public const string CannotPlayNotice = "视频无法播放 · The video can't be played";
    public const string EndedNotice = "视频已结束 · End of the video";

    private bool _nothingOpened;

    /// <summary>The notice over the video's area; made by the bar itself, empty while the video plays.</summary>
    public Text? Notice { get; private set; }

    /// <summary>Stops the bar's player if it has something open that is playing; otherwise does nothing.</summary>
    public void jian()
    {
        if (mediaPlayer?.Control?.IsPlaying() == true)
        {
            // The bar's own stop, so its buttons and time show the stop too.
            Stop();
        }
    }

    /// <summary>Says the video can't be played while the player is given nothing to open (a refused name).</summary>
    public void ShowCannotPlay()
    {
        _nothingOpened = true;
        ShowNotice();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var o = World.CreateObject("Notice", Object);
        var box = o.AddBehaviour<RectBox>();
        (box.anchorMin, box.anchorMax, box.sizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-40f, -200f));
        Notice = o.AddBehaviour<Text>();
        (Notice.fontSize, Notice.alignment, Notice.colour) = (34f, TextAlignment.MiddleCenter, Showroom.Platform.Mathematics.Colour.White);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        ShowNotice();
    }

    private void ShowNotice()
    {
        if (mediaPlayer?.OpenedPath != null || mediaPlayer?.Failure != null)
        {
            _nothingOpened = false;
        }

        if (Notice != null)
        {
            Notice.text = mediaPlayer?.Failure != null || _nothingOpened ? CannotPlayNotice : mediaPlayer?.Ended == true ? EndedNotice : "";
        }
    }
}
