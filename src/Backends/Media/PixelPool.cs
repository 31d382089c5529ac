namespace Showroom.Backends.Media;

/// <summary>Frame buffers of one size, reused so a playing video allocates nothing per frame. Thread-safe.</summary>
internal sealed class PixelPool(int bytes, int keep)
{
    private readonly Stack<byte[]> _free = new();

    public byte[] Rent()
    {
        lock (_free)
        {
            if (_free.TryPop(out var buffer))
            {
                return buffer;
            }
        }

        // Opaque black, so the bars around a fitted picture are black.
        var fresh = new byte[bytes];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(fresh.AsSpan()).Fill(0xFF000000u);
        return fresh;
    }

    public void Return(byte[] buffer)
    {
        lock (_free)
        {
            if (buffer.Length == bytes && _free.Count < keep)
            {
                _free.Push(buffer);
            }
        }
    }
}
