/*
 * Starts the given number of background threads, which spin on arithmetic until Dispose raises a
 * shared flag and joins them.
 */
namespace Showroom.Bench;

/// <summary>Threads that keep a core each busy until disposed: a loaded machine made on purpose.</summary>
internal sealed class BusyLoad : IDisposable
{
    private readonly Thread[] _threads;
    /// <summary>
    /// Volatile, so the spinning threads see the write made by Dispose.
    /// </summary>
    private volatile bool _stop;

    public BusyLoad(int threads)
    {
        _threads = [.. Enumerable.Range(0, threads).Select(_ => new Thread(Spin) { IsBackground = true, Name = "busy load" })];
        foreach (var t in _threads)
        {
            t.Start();
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads)
        {
            t.Join();
        }
    }

    private void Spin()
    {
        var x = 1.0;
        while (!_stop)
        {
            for (var i = 0; i < 100_000; i++)
            {
                x = (x * 1.0000001) + 1e-9;
            }
        }

        // Uses the result, so the arithmetic cannot be dropped as dead code.
        GC.KeepAlive(x);
    }
}
