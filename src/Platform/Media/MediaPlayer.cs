using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Media;

/// <summary>
/// Plays a local media file opened by path (<see cref="OpenMedia"/>) and is driven through
/// <see cref="Control"/>. A missing or broken file is its own error: logged once, OpenMedia
/// returns false, and the player can open another file.
/// </summary>
public sealed class MediaPlayer : Behaviour
{
    /// <summary>Optional: gets a copy of every frame, fitted inside with its aspect kept.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Whether an opened file plays again from the start at its end.</summary>
    public bool loop;

    private MediaSession? _session;
    private SessionControl? _control;
    private string? _failure;

    /// <summary>Null until a file was opened; null again after an open failed.</summary>
    public IMediaControl? Control => _control;

    /// <summary>The frame shown now (at the target texture's size when one is set); null before the first one.</summary>
    public Texture? Texture => _session?.Stream?.Frame;

    /// <summary>Why the last file opened could not be opened or stopped playing; null after a good open and after <see cref="CloseMedia"/>.</summary>
    public string? Failure => _failure;

    /// <summary>The file open now played to its end and stopped; false again once it plays or seeks.</summary>
    public bool Ended => _session?.Stream is { Ended: true, IsPlaying: false };

    /// <summary>The full path of the file open now; null when none is.</summary>
    public string? OpenedPath => _session?.Stream != null ? _session.Location : null;

    /// <summary>
    /// Opens a file, probing it at once: false (after one log line) when it is missing or can't be
    /// played. With <paramref name="autoPlay"/> it starts playing as soon as its first frame is decoded.
    /// </summary>
    public bool OpenMedia(MediaPathKind kind, string path, bool autoPlay)
    {
        if (_session == null)
        {
            _session = new MediaSession(this);
            _session.Failed += error => _failure = error;
        }

        _session.Target = targetTexture;
        _control = null;
        _failure = null;
        var full = Resolve(kind, path, out var error);
        if (full != null && !File.Exists(full) && !IsAddress(full))
        {
            error = "no such file";
        }

        if (error != null)
        {
            _session.Close();
            _failure = error;
            Log($"MediaPlayer on '{Object.Name}': can't open '{full ?? path}': {error}");
            return false;
        }

        // Decoded straight at the target's size: a large video is never held at its own.
        World.Frames.MarkLoad("media open");
        var opened = _session.Open(new MediaOpenRequest
        {
            Location = full!,
            Looping = loop,
            Synchronous = true,
            OutputWidth = targetTexture?.width ?? 0,
            OutputHeight = targetTexture?.height ?? 0,
        });
        if (!opened)
        {
            return false;
        }

        _control = new SessionControl(_session);
        if (autoPlay)
        {
            _session.Stream!.Play();
        }

        return true;
    }

    /// <summary>Closes what is open; <see cref="Control"/> becomes null.</summary>
    public void CloseMedia()
    {
        _session?.Close();
        _control = null;
        _failure = null;
    }

    protected internal override void OnDestroy() => CloseMedia();

    private static bool IsAddress(string path) => path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private string? Resolve(MediaPathKind kind, string path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no path given";
            return null;
        }

        switch (kind)
        {
            case MediaPathKind.AbsolutePathOrUrl:
                return MediaLocation.Resolve(path, out error);
            case MediaPathKind.RelativeToAssets:
                return Path.GetFullPath(Path.Combine(World.Media.AssetsFolder, path));
            case MediaPathKind.RelativeToDataFolder:
                return Path.GetFullPath(Path.Combine(World.PersistentDataPath, path));
            default:
                error = $"unknown path kind {kind}";
                return null;
        }
    }

    private sealed class SessionControl(MediaSession session) : IMediaControl
    {
        public double CurrentTime => session.Stream?.Time ?? 0;

        public double Duration => session.Stream?.Info?.Duration ?? 0;

        public bool IsPlaying() => session.Stream?.IsPlaying == true;

        public void Play() => session.Stream?.Play();

        public void Pause() => session.Stream?.Pause();

        public void Stop()
        {
            session.Stream?.Pause();
            session.Stream?.Seek(0);
        }

        public void Seek(double seconds) => session.Stream?.Seek(Math.Max(0, seconds));
    }
}
