using System.Collections;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Rendering;

namespace ZTools;

/// <summary>
/// The media work both information panels share: a point's video from the cache (downloaded
/// once, then always played from the file), the remote picture, and the full-screen toggle of the
/// video view. A panel owns one, hands it its parts, and keeps only its own steps and order.
/// </summary>
/// <remarks>
/// A panel implements <see cref="IMediaPanel"/> over its fields and forwards:
/// <code>
/// public void FindIma(string t, string i) => media.FindIma(t, i, LoadVIDEO);
/// private IEnumerator LoadVIDEO(string path, string Fpath) => media.LoadVideo(path, Fpath);
/// private IEnumerator LoadImage(string imageUrl) => media.LoadImage(imageUrl);
/// public void quan() => media.ToggleFullScreen();          // the point panel: (K, G)
/// </code>
/// with <see cref="CaptureLayout"/> at its start, and <see cref="CachedVideoOrder.OpenThenShow"/>
/// for the point panel, which opens a cached file before it switches the views.
/// </remarks>
public sealed class PanelMedia
{
    public const string DownloadFailed = "下载异常请检查网络";

    private readonly Behaviour _owner;
    private readonly IMediaPanel _parts;
    private readonly CachedVideoOrder _cachedOrder;

    public PanelMedia(Behaviour owner, IMediaPanel parts, CachedVideoOrder cachedOrder = CachedVideoOrder.ShowThenOpen)
    {
        _owner = owner;
        _parts = parts;
        _cachedOrder = cachedOrder;
    }

    public FullScreenToggle FullScreen { get; } = new();

    private World World => _owner.World;

    /// <summary>Saves the video view's layout and finds its canvas; call when the panel starts.</summary>
    public void CaptureLayout()
    {
        if (_parts.VideoView is { } view)
        {
            FullScreen.Capture(view);
        }
        else
        {
            Log("No video view (viOB) to save the layout of");
        }
    }

    /// <summary>
    /// Plays the video at <paramref name="t"/> for point <paramref name="i"/>: at once when cached,
    /// otherwise through <paramref name="loadVideo"/> (the panel's download routine, started by
    /// <paramref name="routineName"/>), which shows the video once the download has ended. An id that
    /// is no plain file name ends like a failed download, without any file being touched.
    /// </summary>
    public void FindIma(string t, string i, Func<string, string, IEnumerator> loadVideo, string routineName = "LoadVIDEO")
    {
        var file = VideoCache.FileFor(World, i);
        if (file == null)
        {
            ShowFailed(VideoCache.RefusedError, t, VideoCache.NameFor(World, i), open: false);
            return;
        }

        if (!File.Exists(file))
        {
            VideoCache.SweepStale(World);
            _owner.StartRoutine(loadVideo(t, file), routineName);
            return;
        }

        if (_cachedOrder == CachedVideoOrder.ShowThenOpen)
        {
            ShowVideoView();
            OpenOrEvict(file);
        }
        else
        {
            OpenOrEvict(file);
            ShowVideoView();
        }

        PlayOnBar();
        Log(VideoCache.CachedLine(World, i));
    }

    /// <summary>
    /// Downloads <paramref name="path"/> into the cache file <paramref name="Fpath"/>, then opens it,
    /// shows the video view and plays, whether or not the download worked: after a failure the
    /// player is pointed at the missing file. While another routine downloads that file this one
    /// waits for it; when that download ends without the file (failed, or abandoned by its routine),
    /// this one fetches it itself.
    /// </summary>
    public IEnumerator LoadVideo(string path, string Fpath)
    {
        var downloads = VideoDownloads.For(World);
        var joined = downloads.Running(Fpath);
        if (joined != null)
        {
            yield return joined;
            if (joined.Succeeded)
            {
                Show(Fpath);
                yield break;
            }
        }

        // Another waiter of the same failed download may have started again already: join that one.
        var flight = downloads.Running(Fpath);
        var owned = flight == null;
        flight ??= downloads.Start(path, Fpath);
        try
        {
            yield return owned ? flight.Request : flight;
        }
        finally
        {
            if (owned)
            {
                downloads.End(flight);
            }
        }

        if (flight.Succeeded)
        {
            Show(Fpath);
        }
        else
        {
            ShowFailed(flight.Error, path, Fpath, open: true);
        }
    }

    /// <summary>Fetches a picture and makes the whole of it the picture area's sprite; a failure keeps the old one.</summary>
    public IEnumerator LoadImage(string imageUrl)
    {
        Log(imageUrl);
        using var request = World.Http.Get(imageUrl);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Log(request.Error ?? "Request failed: " + imageUrl);
            yield break;
        }

        Texture texture;
        try
        {
            texture = Texture.FromDecoded(request.Texture);
        }
        catch (InvalidDataException e)
        {
            Log(e.Message);
            yield break;
        }

        if (_parts.Picture is not { } picture)
        {
            Log("No picture area (Rimag) for " + imageUrl);
            yield break;
        }

        picture.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), Vector2.Zero);
    }

    /// <summary>Enters or leaves full screen; the hooks run right after the overlay is added or removed.</summary>
    public void ToggleFullScreen(Action? afterOverlayAdded = null, Action? afterOverlayRemoved = null)
    {
        if (_parts.VideoView is not { } view)
        {
            Log("No video view (viOB) to show full screen");
            return;
        }

        FullScreen.Toggle(view, _parts.FullScreenOnly, afterOverlayAdded, afterOverlayRemoved);
    }

    /// <summary>Stops the video if it is playing, through the control bar on the video view.</summary>
    public void StopIfPlaying()
    {
        if (_parts.VideoView?.GetBehaviour<ZMediaBar>() is { } bar)
        {
            bar.jian();
        }
        else
        {
            Log("No media bar (ZMediaBar) on the video view to stop");
        }
    }

    private void Show(string file)
    {
        // A download that is no media at all (a body still gzipped, say) goes at once, so the next visit fetches it again.
        OpenOrEvict(file);
        ShowVideoView();
        PlayOnBar();
        Log(file);
    }

    /// <summary>The failed-download outcome: two log lines, then the video view over the missing file (or, for a refused name, over nothing).</summary>
    private void ShowFailed(string? error, string address, string file, bool open)
    {
        Log(DownloadFailed);
        Log(error + "   " + address + "  " + file);
        if (open)
        {
            Open(file);
        }
        else
        {
            // A refused name is never handed to the player; it shows nothing, as for a missing file.
            _parts.Player?.CloseMedia();
            _parts.VideoView?.GetBehaviour<ZMediaBar>()?.ShowCannotPlay();
        }

        ShowVideoView();
        PlayOnBar();
        Log(file);
    }

    private void ShowVideoView()
    {
        _parts.TextView?.SetActive(false);
        _parts.VideoView?.SetActive(true);
    }

    /// <summary>Opens the file in the player: false when it could not (the player logged why).</summary>
    private bool Open(string file)
    {
        if (_parts.Player is { } player)
        {
            // A missing or broken file is the player's own error: it logs it and stays usable.
            return player.OpenMedia(MediaPathKind.AbsolutePathOrUrl, file, true);
        }
        else
        {
            Log("No media player (mdplayer) to open " + file);
            return false;
        }
    }

    /// <summary>Opens a cache file; one that is there yet no media at all is removed, or it would fail on every visit.</summary>
    private void OpenOrEvict(string file)
    {
        if (!Open(file) && _parts.Player != null && World.Media.Backend != null && File.Exists(file))
        {
            VideoCache.Evict(World, file);
        }
    }

    private void PlayOnBar()
    {
        if (_parts.VideoView?.GetBehaviour<MediaControlBar>() is { } bar)
        {
            bar.Play();
        }
        else
        {
            Log("No media control bar on the video view to play");
        }
    }

    private void Log(string message) => World.Log.Log(message);
}
