using Showroom.Platform.Engine;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Opens scenes by name in single-scene mode: every object not kept across scenes is destroyed
/// and the new scene's objects are built. The change itself happens at the frame's scene-change
/// stage; a synchronous open reads its file at once, an asynchronous one reads it off the main thread.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly SceneReader _reader;
    // Replaced whole on a change: asynchronous opens read it off the main thread.
    private volatile ISceneSource[] _sources;
    private readonly List<SceneLoad> _asyncLoads = [];
    private readonly Queue<SceneLoad> _ready = new();

    internal SceneManager(World world, BehaviourTypes types, IReadOnlyList<ISceneSource> sources)
    {
        _world = world;
        Types = types;
        _reader = new SceneReader(types);
        _sources = [.. sources];
    }

    public BehaviourTypes Types { get; }

    /// <summary>The scene opened last; "" before any.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scenes opened so far, in order (tests and the shell read it).</summary>
    public List<string> History { get; } = [];

    /// <summary>A later source is asked first, so a bundle can carry its own scenes.</summary>
    public void AddSource(ISceneSource source) => _sources = [.. _sources, source];

    public void RemoveSource(ISceneSource source) => _sources = [.. _sources.Where(s => s != source)];

    /// <summary>Asynchronous opens whose file is still being read.</summary>
    public int PendingAsyncLoads => _asyncLoads.Count;

    public bool Exists(string sceneName) => _sources.Any(s => s.TryRead(sceneName, out _, out _));

    /// <summary>Opens a scene at this frame's scene-change stage. A missing or broken scene is logged and nothing changes.</summary>
    public void Open(string sceneName)
    {
        var load = new SceneLoad(sceneName, null);
        try
        {
            load.Parsed = ReadScene(sceneName);
            _ready.Enqueue(load);
        }
        catch (Exception e) when (e is SceneFileException or IOException or FileNotFoundException)
        {
            _world.Log.Log(e.Message);
            load.Complete(e.Message);
        }
    }

    /// <summary>Opens a scene at once, outside any frame (start-up, tests). Throws when it can't be read.</summary>
    public void OpenNow(string sceneName) => Swap(sceneName, ReadScene(sceneName));

    /// <summary>Starts opening a scene; the returned operation is done once the scene is in place (or failed).</summary>
    public SceneLoad OpenAsync(string sceneName)
    {
        var load = new SceneLoad(sceneName, Task.Run(() => ReadScene(sceneName)));
        _asyncLoads.Add(load);
        return load;
    }

    /// <summary>Reads a scene without opening it (the scene tool).</summary>
    public ParsedScene ReadScene(string sceneName)
    {
        var sources = _sources;
        for (var i = sources.Length - 1; i >= 0; i--)
        {
            if (sources[i].TryRead(sceneName, out var text, out var origin))
            {
                var scene = _reader.Read(text, origin);
                scene.Assets = _sources[i].Assets;
                return scene;
            }
        }

        throw new FileNotFoundException($"Scene '{sceneName}' couldn't be opened: no scene of that name");
    }

    /// <summary>Builds a read scene additively, without unloading anything (the scene tool, tests).</summary>
    public List<SceneObject> BuildAdditive(ParsedScene scene)
    {
        ActiveSceneName = scene.Name;
        return SceneBuilder.Build(_world, scene, scene.Name);
    }

    /// <summary>
    /// Builds a read scene for editing: objects, fields and references, but no behaviour is
    /// created, enabled or run, so nothing it would do at run time (requests, timers) starts.
    /// </summary>
    public List<SceneObject> BuildForEditing(ParsedScene scene)
    {
        ActiveSceneName = scene.Name;
        return SceneBuilder.Build(_world, scene, scene.Name, startLifecycle: false);
    }

    /// <summary>Reads a scene file from a path (the scene tool).</summary>
    public ParsedScene ReadFile(string path)
    {
        var scene = _reader.Read(File.ReadAllText(path), path);
        scene.Assets = new Models.FolderAssetFiles(FolderSceneSource.AssetRootOf(Path.GetDirectoryName(Path.GetFullPath(path))!));
        return scene;
    }

    internal void PumpAsyncParses()
    {
        foreach (var load in _asyncLoads.ToArray())
        {
            if (!load.Parse!.IsCompleted)
            {
                continue;
            }

            _asyncLoads.Remove(load);
            if (load.Parse.IsCompletedSuccessfully)
            {
                load.Parsed = load.Parse.Result;
                _ready.Enqueue(load);
            }
            else
            {
                var error = load.Parse.Exception!.GetBaseException().Message;
                _world.Log.Log(error);
                load.Complete(error);
            }
        }
    }

    internal void ApplyPendingChange()
    {
        while (_ready.Count > 0)
        {
            var load = _ready.Dequeue();
            Swap(load.SceneName, load.Parsed!);
            load.Complete(null);
        }
    }

    private void Swap(string sceneName, ParsedScene scene)
    {
        foreach (var root in _world.Roots.ToArray())
        {
            if (!root.KeptAcrossScenes)
            {
                _world.DestroyNow(root);
            }
        }

        // The old scene is gone and the new one not yet built.
        Diagnostics.PausePoint.Reach("scene-change:", sceneName);
        ActiveSceneName = sceneName;
        History.Add(sceneName);
        _world.Frames.MarkLoad("scene build");
        SceneBuilder.Build(_world, scene, sceneName);
    }
}
