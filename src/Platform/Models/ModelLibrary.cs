using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// The models in use, each read once per bundle or folder however many renderers name it. Files are
/// read, parsed and their textures decoded on the thread pool; finished models are published in the
/// frame's background-results stage, where every waiting renderer gets its asset at once. A model
/// that no renderer has used through one whole frame is released (a scene change that keeps it
/// doesn't read it again), and <see cref="Released"/> lets a backend free its GPU copies.
/// </summary>
public sealed class ModelLibrary : IFramePump
{
    private readonly EngineLog _log;
    private readonly FrameTimes _frames;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Entry> _loading = [];
    private readonly Dictionary<string, int> _reads = new(StringComparer.Ordinal);

    internal ModelLibrary(EngineLog log, FrameTimes frames)
    {
        _log = log;
        _frames = frames;
    }

    /// <summary>A model no renderer uses any more; raised on the main thread.</summary>
    public event Action<ModelAsset>? Released;

    public ModelLimits Limits { get; set; } = ModelLimits.Default;

    /// <summary>Models being read whose result is not published yet.</summary>
    public int PendingLoads => _loading.Count;

    /// <summary>Models read and held, for tests and memory figures.</summary>
    public IEnumerable<ModelAsset> Loaded => _entries.Values.Where(e => e.Asset != null).Select(e => e.Asset!);

    /// <summary>How many times a file was read since the start, by key (tests: a model used twice is read once).</summary>
    public IReadOnlyDictionary<string, int> ReadCounts => _reads;

    /// <summary>Reads a model for a caller that places it itself (<see cref="ModelTree.Instantiate(World, ModelAsset, string, Engine.SceneObject?)"/>).</summary>
    public ModelLoad Load(IAssetFiles files, string path)
    {
        var entry = EntryFor(files, path);
        var load = new ModelLoad(entry.Key);
        if (entry.Done)
        {
            load.Complete(entry.Asset, entry.Error);
        }
        else
        {
            entry.Waiting.Add(load);
        }

        // Held until the next frame's start, by when the caller has placed it.
        entry.Idle = true;
        return load;
    }

    public void Pump()
    {
        foreach (var entry in _entries.Values.Where(e => e.Idle && e.Done && e.Users.Count == 0).ToList())
        {
            _entries.Remove(entry.Key);
            if (entry.Asset != null)
            {
                Released?.Invoke(entry.Asset);
            }
        }

        foreach (var entry in _entries.Values)
        {
            entry.Idle = entry.Users.Count == 0;
        }

        foreach (var entry in _loading.Where(e => e.Task!.IsCompleted).ToList())
        {
            _loading.Remove(entry);
            _frames.MarkLoad("model arrival");
            Publish(entry);
        }
    }

    internal void Acquire(MeshRenderer renderer)
    {
        if (renderer.Asset is { } given)
        {
            // Placed at run time from a model already read.
            if (!_entries.TryGetValue(given.Key, out var held))
            {
                held = new Entry(given.Key) { Asset = given, Done = true };
                _entries[given.Key] = held;
            }

            held.Users.Add(renderer);
            renderer.LibraryKey = given.Key;
            return;
        }

        if (renderer.model.Length == 0)
        {
            return;
        }

        if (renderer.Object.Assets is not { } files)
        {
            _log.Log($"Mesh renderer on '{renderer.Object.Name}' names the model '{renderer.model}', but its object has no scene folder or bundle to read it from");
            return;
        }

        var entry = EntryFor(files, renderer.model);
        entry.Users.Add(renderer);
        renderer.LibraryKey = entry.Key;
        if (entry.Done)
        {
            renderer.Asset = entry.Asset;
        }
    }

    internal void Release(MeshRenderer renderer)
    {
        if (renderer.LibraryKey is { } key && _entries.TryGetValue(key, out var entry))
        {
            entry.Users.Remove(renderer);
        }

        renderer.LibraryKey = null;
    }

    private Entry EntryFor(IAssetFiles files, string path)
    {
        var key = files.Describe(path);
        if (_entries.TryGetValue(key, out var entry))
        {
            return entry;
        }

        entry = new Entry(key);
        _entries[key] = entry;
        _reads[key] = _reads.GetValueOrDefault(key) + 1;
        var limits = Limits;
        entry.Task = Task.Run(() => Read(files, path, key, limits));
        _loading.Add(entry);
        return entry;
    }

    private static Outcome Read(IAssetFiles files, string path, string key, ModelLimits limits)
    {
        var lines = new List<string>();
        try
        {
            var data = files.Read(path) ?? throw new ModelFormatException("there is no such file");
            return new Outcome(GltfReader.Read(data, path, files, key, lines.Add, limits), null, lines);
        }
        catch (Exception e) when (e is ModelFormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return new Outcome(null, e.Message, lines);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault we didn't foresee in a file from outside still costs one model, not the program.
            return new Outcome(null, $"{e.GetType().Name}: {e.Message}", lines);
        }
    }

    private void Publish(Entry entry)
    {
        var outcome = entry.Task!.Result;
        foreach (var line in outcome.Lines)
        {
            _log.Log(line);
        }

        entry.Done = true;
        entry.Asset = outcome.Asset;
        entry.Error = outcome.Error;
        if (outcome.Error != null)
        {
            _log.Log($"Model {entry.Key} couldn't be read: {outcome.Error}");
        }

        foreach (var renderer in entry.Users)
        {
            renderer.Asset = entry.Asset;
        }

        foreach (var load in entry.Waiting)
        {
            load.Complete(entry.Asset, entry.Error);
        }

        entry.Waiting.Clear();
    }

    private sealed record Outcome(ModelAsset? Asset, string? Error, List<string> Lines);

    private sealed class Entry(string key)
    {
        public string Key { get; } = key;

        public Task<Outcome>? Task { get; set; }

        public bool Done { get; set; }

        public ModelAsset? Asset { get; set; }

        public string? Error { get; set; }

        public HashSet<MeshRenderer> Users { get; } = [];

        public List<ModelLoad> Waiting { get; } = [];

        /// <summary>Had no user at the last frame's start; released at the next unless one comes.</summary>
        public bool Idle { get; set; }
    }
}
