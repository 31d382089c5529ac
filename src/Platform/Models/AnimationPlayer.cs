using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// Plays a model's animation clips on the objects its nodes were expanded into below this
/// object (the one holding the model's <see cref="ModelInstance"/>), driven by frame time: once
/// (the last pose holds) or looping. The scene names the model and the default clip. The model
/// arrives when its load finishes, taken from the mesh renderers of the same model below this
/// object; a play asked for before then starts when it arrives.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    /// <summary>Path of the model, as its mesh renderers name it; empty for the model placed on this object.</summary>
    public string model = "";

    /// <summary>The clip <see cref="Play()"/> plays; empty for the model's first.</summary>
    public string clip = "";

    /// <summary>Whether the clip loops; otherwise it plays once and its last pose holds.</summary>
    public bool loop;

    /// <summary>Plays the default clip when the behaviour first runs.</summary>
    public bool playAutomatically;

    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = [];
    private ModelAsset? _asset;
    private AnimationClip? _current;
    private string? _pending;
    private long _startedFrame = -1;
    private MeshRenderer? _source;

    /// <summary>The model whose clips play; null until its load finishes.</summary>
    public ModelAsset? Asset
    {
        get => _asset;
        internal set
        {
            if (_asset != value)
            {
                _asset = value;
                _bindings.Clear();
                _current = null;
                IsPlaying = false;
            }
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>The clip a play asked for before the model arrived will start ("" for the default), or null.</summary>
    public string? PendingClip => _pending;

    /// <summary>Name of the clip playing or last played; null when none has started.</summary>
    public string? CurrentClip => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play() => Play(clip);

    /// <summary>Plays the named clip from its start (empty: the first clip).</summary>
    public void Play(string name)
    {
        if (Asset == null)
        {
            _pending = name;
            return;
        }

        Start(name);
    }

    /// <summary>Stops where it stands; the pose stays.</summary>
    public void Stop()
    {
        _pending = null;
        IsPlaying = false;
    }

    /// <summary>Holds the current clip where it stands; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Goes on with the current clip from where it was held (a finished one that doesn't loop stays at its end).</summary>
    public void Resume()
    {
        if (_current != null && (loop || Time < _current.Length))
        {
            IsPlaying = true;
        }
    }

    /// <summary>Puts the targets in the named clip's pose at that time without playing; false when it can't.</summary>
    public bool Sample(string name, float time)
    {
        var found = Asset == null ? null : FindClip(name);
        if (found == null)
        {
            return false;
        }

        BindingFor(found).Apply(time);
        return true;
    }

    protected internal override void OnFirstActivate()
    {
        if (playAutomatically)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (Asset == null)
        {
            Asset = ArrivedAsset();
            if (Asset == null)
            {
                return;
            }
        }

        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            Start(name);
        }

        if (!IsPlaying || _current == null || _startedFrame == World.Time.FrameCount)
        {
            return;
        }

        var length = _current.Length;
        Time += World.Time.Delta;
        if (loop)
        {
            Time = length > 0f ? Time % length : 0f;
        }
        else if (Time >= length)
        {
            Time = length;
            IsPlaying = false;
        }

        BindingFor(_current).Apply(Time);
    }

    private void Start(string name)
    {
        var found = FindClip(name);
        if (found == null)
        {
            Log(Asset!.Clips.Count == 0
                ? $"Animation on '{Object.Name}': '{Asset.Key}' has no clips"
                : $"Animation on '{Object.Name}': no clip '{name}' in '{Asset.Key}'");
            return;
        }

        _current = found;
        Time = 0f;
        IsPlaying = true;
        // Frames after this one advance it, so a play asked for mid-frame starts at its first pose.
        _startedFrame = World.Time.FrameCount;
        BindingFor(found).Apply(0f);
    }

    private AnimationClip? FindClip(string name)
    {
        var clips = Asset!.Clips;
        if (name.Length == 0)
        {
            return clips.Count > 0 ? clips[0] : null;
        }

        foreach (var c in clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    private ClipBinding BindingFor(AnimationClip c)
    {
        if (!_bindings.TryGetValue(c, out var binding))
        {
            binding = ClipBinding.Bind(c, Asset!, Object);
            _bindings[c] = binding;
            if (binding.Dropped.Count > 0)
            {
                Log($"Animation clip '{c.Name}' of '{Asset!.Key}' on '{Object.Name}': channels dropped: {string.Join("; ", binding.Dropped)}");
            }
        }

        return binding;
    }

    /// <summary>The model once one of its renderers below has it; the renderer watched is found once, not every frame.</summary>
    private ModelAsset? ArrivedAsset()
    {
        var path = model.Length > 0 ? model : GetBehaviour<ModelInstance>()?.model ?? "";
        if (_source == null || _source.Object.IsDestroyed || _source.model != path)
        {
            _source = null;
            if (path.Length == 0)
            {
                return null;
            }

            foreach (var r in Object.GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.model == path && (_source == null || r.Asset != null))
                {
                    _source = r;
                }
            }
        }

        return _source?.Asset;
    }
}
