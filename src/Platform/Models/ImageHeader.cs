using System.Buffers.Binary;

namespace Showroom.Platform.Models;

/// <summary>
/// A PNG's or JPEG's size from its header alone, so a picture past the limits is named as such
/// before anything is decoded (or copied), whatever its size.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <returns>The size, or null when the bytes are neither a PNG nor a JPEG with a frame header.</returns>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(PngSignature) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
            var h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
            return w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;
        }

        return bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? JpegSize(bytes) : null;
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> bytes)
    {
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF)
            {
                return null;
            }

            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            // Start-of-frame markers (baseline, progressive, lossless...), not DHT, JPG or DAC.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > bytes.Length)
                {
                    return null;
                }

                var h = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                var w = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                return w > 0 && h > 0 ? (w, h) : null;
            }

            if (marker == 0xDA || length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }
}
