using Showroom.Platform.Diagnostics;
using Showroom.Platform.Host;
using Showroom.Platform.Input;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Rendering;
using Showroom.Platform.Routines;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;

namespace Showroom.Platform.Engine;

/// <summary>
/// The running engine: scene objects, their behaviours, and the frame that drives them. One main
/// thread calls <see cref="RunFrame"/>; background work (HTTP, scene parsing) is only observed
/// at the frame's start.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Behaviour> _behaviourDestroyQueue = [];
    private readonly List<IFramePump> _pumps = [];

    public World(WorldServices services)
    {
        Log = services.Log;
        Preferences = services.Preferences;
        PersistentDataPath = services.PersistentDataPath;
        Resources = services.Resources;
        Http = services.Http;
        Host = services.Host;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this, services.Types, services.SceneSources);
        Pointer = new PointerClicks(this);
        Ui = new UI.EventSystem(this);
        Bundles = new Bundles.BundleStore(Scenes, Log, Frames);
        _pumps.Add(Http);
        Media = new MediaService(services.Media, Log, Time);
        AddPump(Media);
        Tracking = new TrackingService(services.Tracking, Log, Frames);
        AddPump(Tracking);
        Models = new Models.ModelLibrary(Log, Frames);
        AddPump(Models);
        Shared = new WorldShared(this);
    }

    public EngineLog Log { get; }

    public Preferences Preferences { get; }

    public string PersistentDataPath { get; }

    public TextResources Resources { get; }

    public HttpService Http { get; }

    public HostBridge Host { get; }

    /// <summary>The media players' link to the decoding backend, advanced in the background-results stage.</summary>
    public MediaService Media { get; }

    /// <summary>Image targets and the AR camera's link to the recognition backend.</summary>
    public TrackingService Tracking { get; }

    public FrameTime Time { get; } = new();

    /// <summary>Frame durations as the window saw them, and which frames did loading work.</summary>
    public FrameTimes Frames { get; } = new();

    public InputState Input { get; } = new();

    public Lifecycle Lifecycle { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public SceneManager Scenes { get; }

    public Drawables Drawables { get; } = new();

    public Bundles.BundleStore Bundles { get; }

    /// <summary>Models read once per bundle or folder, shared by every mesh renderer naming them.</summary>
    public Models.ModelLibrary Models { get; }

    /// <summary>What behaviours of this world share that the engine itself doesn't know of.</summary>
    public WorldShared Shared { get; }

    internal PointerClicks Pointer { get; }

    /// <summary>Canvases, pointer events over the UI and UI hit tests.</summary>
    public UI.EventSystem Ui { get; }

    /// <summary>Draws the frame; null when nothing is shown (headless).</summary>
    public IRenderer? Renderer { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Work running off the main thread whose result a later frame will observe.</summary>
    public bool HasBackgroundWork => Http.InFlightCount > 0 || Http.CompletedAwaitingPump > 0 || Scenes.PendingAsyncLoads > 0 || Tracking.PendingLoads > 0 || Models.PendingLoads > 0;

    /// <summary>Adds a service whose background results are observed at the start of each frame.</summary>
    public void AddPump(IFramePump pump) => _pumps.Add(pump);

    /// <summary>
    /// One frame, in this order: input; host messages and finished background work; first
    /// activations; fixed steps; click releases; UI pointer events; per-frame updates; routines;
    /// delayed calls; after-frame updates; a pending scene change; drawing; end-of-frame routines;
    /// destruction.
    /// </summary>
    public void RunFrame(float deltaTime, in RawInput input)
    {
        Time.FrameCount++;
        Time.Delta = Math.Max(0f, deltaTime);
        Time.Now += Time.Delta;
        Input.BeginFrame(input);

        foreach (var pump in _pumps)
        {
            pump.Pump();
        }

        Host.Deliver(this);
        Scenes.PumpAsyncParses();
        Lifecycle.RunFirstActivations();

        RunFixedSteps();
        Pointer.Dispatch();
        Ui.Process();

        Lifecycle.RunFirstActivations();
        FrameHooks.Run<FrameHook>(this, Lifecycle.Frame.Snapshot());

        Routines.ResumeAfterFrame();
        DelayedCalls.RunDue();
        FrameHooks.Run<AfterFrameHook>(this, Lifecycle.AfterFrame.Snapshot());

        Scenes.ApplyPendingChange();
        Renderer?.Render(this);
        Routines.ResumeEndOfFrame();
        DestroyQueued();
    }

    private void RunFixedSteps()
    {
        Time.Accumulated = Math.Min(Time.Accumulated + Time.Delta, FrameTime.MaxGathered);
        var frameDelta = Time.Delta;
        Time.InFixedStep = true;
        Time.Delta = FrameTime.FixedStep;
        while (Time.Accumulated >= FrameTime.FixedStep - 1e-6f)
        {
            Time.Accumulated -= FrameTime.FixedStep;
            FrameHooks.Run<FixedStepHook>(this, Lifecycle.FixedStep.Snapshot());
        }

        Time.InFixedStep = false;
        Time.Delta = frameDelta;
    }

    // --- Objects ---

    /// <summary>A new object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = NewObject(name, active, parent);
        Lifecycle.RefreshSubtree(obj);
        return obj;
    }

    internal SceneObject NewObject(string name, bool active, SceneObject? parent)
    {
        var obj = new SceneObject(this, name, active) { SceneName = Scenes.ActiveSceneName };
        if (parent != null)
        {
            obj.Transform.SetParentWithoutRefresh(parent.Transform);
            obj.Assets = parent.Assets;
        }
        else
        {
            _roots.Add(obj);
        }

        return obj;
    }

    internal void MakeRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void ForgetRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Copies a template and its subtree under a parent, keeping the template's local placement.</summary>
    public SceneObject Clone(SceneObject template, SceneObject? parent = null) => ObjectCloner.Clone(this, template, parent);

    /// <summary>Marks an object and its subtree for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var t in obj.Transform.SelfAndDescendants())
        {
            t.Owner.IsDestroyed = true;
        }

        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Removes one behaviour at the end of this frame: until then it runs as before; then it is
    /// disabled and destroyed, and taken off its object.
    /// </summary>
    public void DestroyBehaviour(Behaviour behaviour)
    {
        if (behaviour.Stage != LifeStage.Destroyed && !_behaviourDestroyQueue.Contains(behaviour))
        {
            _behaviourDestroyQueue.Add(behaviour);
        }
    }

    /// <summary>Keeps a root object (moved to the root if it has a parent) across single-scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            obj.Transform.SetParent(null);
        }

        obj.KeptAcrossScenes = true;
        obj.SceneName = null;
    }

    /// <summary>The collider a click at this screen position (pixels, origin top left) would reach, by the click-release rule.</summary>
    public Rendering.Collider? PickAt(System.Numerics.Vector2 screenPosition) => Pointer.Pick(screenPosition);

    /// <summary>The first active object with that name, searching roots depth first.</summary>
    public SceneObject? FindObject(string name) => FirstActive(o => o.Name == name);

    /// <summary>The first active, not destroyed object with that tag.</summary>
    public SceneObject? FindWithTag(string tag) => FirstActive(o => o.Tag == tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots.ToArray())
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                if (t.Owner.Tag == tag && t.Owner.ActiveInHierarchy && !t.Owner.IsDestroyed)
                {
                    list.Add(t.Owner);
                }
            }
        }

        return list;
    }

    /// <summary>Every behaviour of a type in the world, inactive ones too.</summary>
    public List<T> FindBehaviours<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            list.AddRange(root.GetBehavioursInChildren<T>(includeInactive: true));
        }

        return list;
    }

    private SceneObject? FirstActive(Func<SceneObject, bool> match)
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                var o = t.Owner;
                if (!o.IsDestroyed && o.ActiveInHierarchy && match(o))
                {
                    return o;
                }
            }
        }

        return null;
    }

    private void DestroyQueued()
    {
        while (_destroyQueue.Count > 0 || _behaviourDestroyQueue.Count > 0)
        {
            var behaviours = _behaviourDestroyQueue.ToArray();
            _behaviourDestroyQueue.Clear();
            foreach (var b in behaviours)
            {
                Lifecycle.Teardown(b);
                b.Object.RemoveBehaviour(b);
            }

            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    /// <summary>Tears an object and its subtree down at once (scene changes and the end of the frame).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        var subtree = obj.Transform.SelfAndDescendants().Reverse().ToArray();
        foreach (var t in subtree)
        {
            t.Owner.IsDestroyed = true;
            foreach (var b in t.Owner.Behaviours.ToArray())
            {
                Lifecycle.Teardown(b);
            }
        }

        obj.Transform.DetachFromParentSilently();
        _roots.Remove(obj);
    }

    /// <summary>Runs a behaviour's hook; an exception is logged with the object and the frame goes on.</summary>
    internal void Guard(Behaviour b, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogHookFailure(b, hook, e);
        }
    }

    internal void LogHookFailure(Behaviour b, string hook, Exception e) =>
        Log.Log($"Exception in {hook} of {b.GetType().Name} on '{b.Object.Name}': {e.GetType().Name}: {e.Message}");
}
