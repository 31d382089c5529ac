using System.Collections.Concurrent;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// Loads targets on the thread pool, as many at a time as there are cores (a scene registering a
/// hundred targets must not queue them behind one another), and keeps the loaded set. Targets of one
/// file (and width) share one decoded picture and one feature set: the matcher sees it once, and
/// what it finds is reported for each of them. The features and pictures kept stay within
/// <see cref="BudgetBytes"/>: a target whose features would pass it is left out (its outcome says
/// so), the others work. The frame worker reads a snapshot whenever <see cref="Version"/> moved.
/// </summary>
public sealed class TargetStore(long budgetBytes = TargetStore.DefaultBudgetBytes) : IDisposable
{
    /// <summary>
    /// About 690 distinct pictures at the reference size (a target keeps some 380 KiB: its picture
    /// pyramid and about 3,900 descriptors), many times a real scan set.
    /// </summary>
    public const long DefaultBudgetBytes = 256L << 20;

    private readonly object _gate = new();
    private readonly Dictionary<string, Shared> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Shared> _ofTarget = [];
    private readonly HashSet<int> _pending = [];
    private readonly SortedDictionary<int, string> _files = [];
    private readonly ConcurrentQueue<TargetLoadOutcome> _outcomes = new();
    private readonly SemaphoreSlim _slots = new(Environment.ProcessorCount);
    private long _usedBytes;
    private bool _full;
    private int _version;

    /// <summary>What the kept features and pictures may take in all.</summary>
    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>What the kept features and pictures take now.</summary>
    public long UsedBytes
    {
        get
        {
            lock (_gate)
            {
                return _usedBytes;
            }
        }
    }

    /// <summary>Distinct feature sets kept now (one per file, however many targets share it).</summary>
    public int FeatureSets
    {
        get
        {
            lock (_gate)
            {
                return _byKey.Values.Count(s => s.Features != null);
            }
        }
    }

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

    /// <summary>The image files of the targets asked for and not unloaded nor left out, loaded or not, each once, in the order they were registered.</summary>
    public IReadOnlyList<string> Files
    {
        get
        {
            lock (_gate)
            {
                return [.. _files.Values.Distinct(StringComparer.Ordinal)];
            }
        }
    }

    public void Load(TargetRequest request)
    {
        var key = request.Path + "\n" + request.WidthMetres.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Shared shared;
        lock (_gate)
        {
            _pending.Add(request.TargetId);
            _files[request.TargetId] = request.Path;
            if (_byKey.TryGetValue(key, out var existing))
            {
                existing.Members.Add(request.TargetId);
                _ofTarget[request.TargetId] = existing;
                if (existing.Built)
                {
                    Answer(request.TargetId, existing);
                }

                return;
            }

            shared = new Shared(key);
            shared.Members.Add(request.TargetId);
            _byKey[key] = shared;
            _ofTarget[request.TargetId] = shared;
            if (_full)
            {
                // Past the budget nothing new is even read: the cores stay with the targets that fit.
                LeaveOut(shared);
                return;
            }
        }

        _ = Task.Run(async () =>
        {
            await _slots.WaitAsync().ConfigureAwait(false);
            try
            {
                Finish(shared, Build(request, out var error), error);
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
            if (!_ofTarget.Remove(targetId, out var shared))
            {
                return;
            }

            shared.Members.Remove(targetId);
            if (shared.Features != null)
            {
                _version++;
            }

            if (shared.Members.Count > 0)
            {
                return;
            }

            // The last of its targets: the file is read afresh when asked for again (a new visit may have a new file).
            _byKey.Remove(shared.Key);
            if (shared.Features != null)
            {
                // Not disposed here: the worker may still match against it until its next snapshot; its finalizer frees it.
                _usedBytes -= shared.Features.Bytes;
                shared.Features = null;
                _full = false;
            }
        }
    }

    public bool TryTake(out TargetLoadOutcome outcome) => _outcomes.TryDequeue(out outcome);

    /// <summary>The distinct feature sets kept, and for each (by its <see cref="TargetFeatures.TargetId"/>) the targets it stands for.</summary>
    public IReadOnlyList<TargetFeatures> Snapshot(out int version, out IReadOnlyDictionary<int, int[]> members)
    {
        lock (_gate)
        {
            version = _version;
            var kept = _byKey.Values.Where(s => s.Features != null).OrderBy(s => s.Features!.TargetId).ToList();
            members = kept.ToDictionary(s => s.Features!.TargetId, s => s.Members.Where(m => !_pending.Contains(m)).ToArray());
            return [.. kept.Select(s => s.Features!)];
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

    private static TargetFeatures? Build(TargetRequest request, out string? error)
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

    private void Finish(Shared shared, TargetFeatures? features, string? error)
    {
        lock (_gate)
        {
            if (shared.Members.Count == 0)
            {
                // Every target of it was unloaded while it was read: nobody waits for it any more.
                features?.Dispose();
                return;
            }

            if (features != null && _usedBytes + features.Bytes > BudgetBytes)
            {
                features.Dispose();
                _full = true;
                LeaveOut(shared);
                return;
            }

            shared.Built = true;
            shared.Error = error;
            if (features != null)
            {
                shared.Features = features;
                _usedBytes += features.Bytes;
            }

            foreach (var member in shared.Members.ToArray())
            {
                Answer(member, shared);
            }
        }
    }

    // Under the gate: one outcome for a target waiting on a shared set that is now read (or refused).
    private void Answer(int targetId, Shared shared)
    {
        if (!_pending.Remove(targetId))
        {
            return;
        }

        if (shared.LeftOut)
        {
            _files.Remove(targetId);
            _outcomes.Enqueue(new TargetLoadOutcome(targetId, false, $"their features would pass the budget of {BudgetBytes >> 20} MiB for the targets kept at once", LeftOut: true));
            return;
        }

        if (shared.Features != null)
        {
            _version++;
        }

        _outcomes.Enqueue(new TargetLoadOutcome(targetId, shared.Features != null, shared.Error, Unreadable: shared.Error == TargetFeatureBuilder.Unreadable));
    }

    // Under the gate: the set is kept as a refusal while its targets live, so more targets of the file are refused at once too.
    private void LeaveOut(Shared shared)
    {
        shared.Built = true;
        shared.LeftOut = true;
        foreach (var member in shared.Members.ToArray())
        {
            Answer(member, shared);
        }
    }

    /// <summary>One file's feature set and the targets that share it.</summary>
    private sealed class Shared(string key)
    {
        public string Key { get; } = key;

        public HashSet<int> Members { get; } = [];

        /// <summary>Read (or refused): later targets of the file are answered at once.</summary>
        public bool Built { get; set; }

        public bool LeftOut { get; set; }

        public TargetFeatures? Features { get; set; }

        public string? Error { get; set; }
    }
}
