using System.Collections.Concurrent;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Loads targets on the thread pool, as many at a time as there are cores (a scene registering a
/// hundred targets must not queue them behind one another), and keeps the loaded set. The frame worker
/// reads a snapshot whenever <see cref="Version"/> moved.
/// </summary>
public sealed class TargetStore : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<int, TargetFeatures> _loaded = [];
    private readonly HashSet<int> _pending = [];
    private readonly SortedDictionary<int, string> _files = [];
    private readonly ConcurrentQueue<TargetLoadOutcome> _outcomes = new();
    private readonly SemaphoreSlim _slots = new(Environment.ProcessorCount);
    private int _version;

    /// <summary>Goes up whenever the loaded set changes.</summary>
    public int Version => Volatile.Read(ref _version);

    public int LoadingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>The image files of the targets asked for and not unloaded, loaded or not, in the order they were registered.</summary>
    public IReadOnlyList<string> Files
    {
        get
        {
            lock (_gate)
            {
                return [.. _files.Values];
            }
        }
    }

    public void Load(TargetRequest request)
    {
        lock (_gate)
        {
            _pending.Add(request.TargetId);
            _files[request.TargetId] = request.Path;
        }

        _ = Task.Run(async () =>
        {
            await _slots.WaitAsync().ConfigureAwait(false);
            try
            {
                Finish(request, Build(request, out var error), error);
            }
            finally
            {
                _slots.Release();
            }
        });
    }

    public void Unload(int targetId)
    {
        lock (_gate)
        {
            _pending.Remove(targetId);
            _files.Remove(targetId);
            // Not disposed here: the worker may still match against it until its next snapshot; its finalizer frees it.
            if (_loaded.Remove(targetId))
            {
                _version++;
            }
        }
    }

    public bool TryTake(out TargetLoadOutcome outcome) => _outcomes.TryDequeue(out outcome);

    public IReadOnlyList<TargetFeatures> Snapshot(out int version)
    {
        lock (_gate)
        {
            version = _version;
            return [.. _loaded.Values.OrderBy(t => t.TargetId)];
        }
    }

    /// <summary>Waits until no load is pending (tests, benchmarks).</summary>
    public bool WaitLoaded(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (LoadingCount > 0)
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    public void Dispose() => _slots.Dispose();

    private TargetFeatures? Build(TargetRequest request, out string? error)
    {
        try
        {
            return TargetFeatureBuilder.Build(request.TargetId, request.Name, request.Path, request.WidthMetres, out error);
        }
        catch (Exception e)
        {
            // The target's own load line reports it; OpenCV's message runs over several lines of source positions.
            error = $"feature extraction failed ({e.GetType().Name}: {FirstLine(e.Message)})";
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        return (end < 0 ? message : message[..end]).Trim();
    }

    private void Finish(TargetRequest request, TargetFeatures? features, string? error)
    {
        lock (_gate)
        {
            if (!_pending.Remove(request.TargetId))
            {
                // Unloaded while it was loading: nobody waits for it any more.
                features?.Dispose();
                return;
            }

            if (features != null)
            {
                _loaded[request.TargetId] = features;
                _version++;
            }
        }

        _outcomes.Enqueue(new TargetLoadOutcome(request.TargetId, features != null, error));
    }
}
