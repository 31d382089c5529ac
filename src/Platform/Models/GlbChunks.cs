using System.Buffers.Binary;

namespace Showroom.Platform.Models;

/// <summary>Writes a binary glTF file from its two chunks, for the tools that rewrite a model's JSON.</summary>
public static class GlbChunks
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"

    /// <summary>A .glb of <paramref name="json"/> (padded with spaces) and <paramref name="bin"/> (zero padded; no chunk when empty).</summary>
    public static byte[] Pack(ReadOnlySpan<byte> json, ReadOnlySpan<byte> bin)
    {
        static int Padded(int n) => (n + 3) & ~3;
        var jsonPadded = Padded(json.Length);
        var binPadded = Padded(bin.Length);
        var total = 12 + 8 + jsonPadded + (bin.Length > 0 ? 8 + binPadded : 0);
        var output = new byte[total];
        var s = output.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], JsonChunk);
        json.CopyTo(s[20..]);
        s.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 4)..], BinChunk);
            bin.CopyTo(s[(at + 8)..]);
        }

        return output;
    }
}
