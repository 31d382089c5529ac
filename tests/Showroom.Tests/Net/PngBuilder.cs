/*
 * Encodes raw pixels as a minimal PNG. Rgba writes the signature, an IHDR chunk, one IDAT chunk
 * with all rows compressed, and IEND. WriteChunk frames each chunk with its length and a CRC,
 * which Crc computes from a table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Showroom.Tests.Net;

/// <summary>Writes small RGBA PNG files by hand, so the tests need no image library of their own.</summary>
internal static class PngBuilder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>2x2: top row red, green; bottom row blue, half-transparent white.</summary>
    public static byte[] TwoByTwo() => Rgba(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

    /// <summary>
    /// Pixels go row by row from the top, four bytes each, so 2x2 needs 16 bytes; a shorter array
    /// makes the row write throw.
    /// </summary>
    public static byte[] Rgba(int width, int height, byte[] pixels)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Closing the stream writes out the last compressed data, so raw is read only after this
        // block.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(pixels, y * width * 4, width * 4);
            }
        }

        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the CRC covers type and data. IEND, with no data,
    /// takes 12 bytes.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeAndData));
        png.Write(four);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        // Each entry is the result of eight single-bit steps, so Crc needs one lookup per byte.
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
