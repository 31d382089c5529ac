/*
 * Scales a picture by nearest pixel, without blending, and centres it on opaque black. The result
 * is built in a separate buffer and handed to the target in one SetPixels call at the end.
 */
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Media;

/// <summary>Copies a picture into a texture of another size: fitted inside with its aspect kept, black around.</summary>
internal static class FrameFit
{
    public static void Copy(Texture source, Texture target)
    {
        // The smaller ratio makes both sides fit: 1920x1080 into 960x960 gives 0.5, so 960x540
        // with 210 black rows above and below.
        var scale = Math.Min((double)target.Width / source.Width, (double)target.Height / source.Height);
        var w = Math.Max(1, (int)Math.Round(source.Width * scale));
        var h = Math.Max(1, (int)Math.Round(source.Height * scale));
        var left = (target.Width - w) / 2;
        var top = (target.Height - h) / 2;
        var pixels = new byte[target.Pixels.Length];
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(source.Pixels);
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        dst.Fill(0xFF000000u);
        // The source column for each output column is the same in every row, so it is worked out
        // once.
        var columns = new int[w];
        for (var x = 0; x < w; x++)
        {
            columns[x] = Math.Min(source.Width - 1, (int)(x / scale));
        }

        for (var y = 0; y < h; y++)
        {
            var row = src.Slice(Math.Min(source.Height - 1, (int)(y / scale)) * source.Width, source.Width);
            var outRow = dst.Slice(((top + y) * target.Width) + left, w);
            for (var x = 0; x < w; x++)
            {
                outRow[x] = row[columns[x]];
            }
        }

        target.SetPixels(pixels);
    }
}
