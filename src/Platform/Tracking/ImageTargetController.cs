using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Tracking;

/// <summary>
/// A printed picture to recognise. Its source is read when it starts, so a builder may fill in
/// the path and name during the same scene start. While tracked, its object follows the pose
/// seen by the camera source's object.
/// </summary>
public sealed class ImageTargetController : Behaviour
{
    /// <summary>Where the target's picture comes from; only an image file is supported.</summary>
    public TargetSourceKind sourceKind = TargetSourceKind.ImageFile;
    /// <summary>How path is read: absolute, or relative to the program's assets folder.</summary>
    public TargetPathKind pathKind = TargetPathKind.Absolute;
    /// <summary>The recognition picture's file.</summary>
    public string path = string.Empty;
    /// <summary>The target's name in log lines and events.</summary>
    public string targetName = string.Empty;

    /// <summary>Physical width of the printed picture, in metres.</summary>
    public float scale = 0.1f;

    /// <summary>The objects below the target are shown only while it is tracked, so nothing floats at a stale pose.</summary>
    public bool showContentOnlyWhileTracked = true;

    private ImageTracker? _tracker;
    private bool _started;
    private int _targetId;

    public event Action? Found;

    public event Action? Lost;

    public event Action<ImageTargetController, bool>? TargetLoaded;

    public event Action<ImageTargetController, bool>? TargetUnloaded;

    /// <summary>Setting it attaches the target to that tracker (and loads it there once started).</summary>
    public ImageTracker? Tracker
    {
        get => _tracker;
        set
        {
            if (_tracker == value)
            {
                return;
            }

            Unload();
            _tracker?.Detach(this);
            _tracker = value;
            _tracker?.Attach(this);
            if (_started)
            {
                Load();
            }
        }
    }

    public bool IsLoaded { get; private set; }

    /// <summary>The last load failed because the file doesn't decode as a picture; a cache may then drop it.</summary>
    public bool FileUnreadable { get; private set; }

    public bool IsTracked => Observation != null;

    /// <summary>The pose of the last frame that saw it, relative to the camera; null while not tracked.</summary>
    public TargetObservation? Observation { get; private set; }

    internal int TargetId => _targetId;

    /// <summary>The file the source names, or null when the path is empty.</summary>
    public string? ResolvedPath => string.IsNullOrEmpty(path) ? null : pathKind switch
    {
        TargetPathKind.RelativeToAssets => Path.Combine(AppContext.BaseDirectory, "assets", path),
        TargetPathKind.RelativeToDataFolder => World.PersistentDataPath + "/" + path.TrimStart('/'),
        _ => path,
    };

    protected internal override void OnFirstActivate()
    {
        _started = true;
        ShowContent(IsTracked);
        Load();
    }

    protected internal override void OnDestroy()
    {
        Unload();
        _tracker?.Detach(this);
    }

    internal void PublishLoad(TargetLoadOutcome outcome)
    {
        IsLoaded = outcome.Success;
        FileUnreadable = outcome.Unreadable;
        if (!outcome.Success && !outcome.LeftOut)
        {
            Log($"Image target '{targetName}' failed to load from {ResolvedPath}: {outcome.Error}");
        }

        TargetLoaded?.Invoke(this, outcome.Success);
    }

    internal void PublishObservation(TargetObservation? observation)
    {
        var was = IsTracked;
        Observation = observation;
        if (!was && observation != null)
        {
            ShowContent(true);
            Found?.Invoke();
        }
        else if (was && observation == null)
        {
            ShowContent(false);
            Lost?.Invoke();
        }
    }

    internal void FollowCamera(CameraSource? source)
    {
        if (Observation == null || source == null || Object.IsDestroyed)
        {
            return;
        }

        var camera = source.Transform;
        Transform.Position = camera.TransformPoint(Observation.Position);
        Transform.Rotation = Quaternion.Normalize(camera.Rotation * Observation.Rotation);
    }

    private void ShowContent(bool shown)
    {
        if (!showContentOnlyWhileTracked || Object.IsDestroyed)
        {
            return;
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.Owner.SetActive(shown);
        }
    }

    private void Load()
    {
        if (_tracker == null || _targetId != 0 || !_tracker.HasBackend())
        {
            return;
        }

        if (sourceKind != TargetSourceKind.ImageFile)
        {
            Log($"Image target '{targetName}': source kind {sourceKind} is not supported");
            return;
        }

        _targetId = World.Tracking.Load(this, ResolvedPath ?? string.Empty);
    }

    private void Unload()
    {
        if (_targetId == 0)
        {
            return;
        }

        World.Tracking.Unload(_targetId);
        _targetId = 0;
        var wasLoaded = IsLoaded;
        IsLoaded = false;
        if (Observation != null)
        {
            Observation = null;
            ShowContent(false);
            Lost?.Invoke();
        }

        TargetUnloaded?.Invoke(this, wasLoaded);
    }
}
