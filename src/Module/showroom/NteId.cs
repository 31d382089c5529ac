using System.Collections;
using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The showroom's point panel: a hotspot opens it with a point number; it shows the point's
/// picture once per opening, then the point's text or video. While it is open both orbit cameras
/// ignore drags over the interface; in full screen the 3D view behind the video is blacked out.
/// </summary>
public sealed class NteId : Behaviour, IMediaPanel, IFullScreenView, IClosableView
{
    /// <summary>The panel root.</summary>
    public SceneObject? ob;

    /// <summary>The text sub-panel (name and description).</summary>
    public SceneObject? txOB;

    /// <summary>The video sub-panel: carries the control bar and goes full screen.</summary>
    public SceneObject? viOB;

    /// <summary>The picture area.</summary>
    public Image? Rimag;

    /// <summary>Point name.</summary>
    public Text? tex1;

    /// <summary>Point description.</summary>
    public Text? tex2;

    /// <summary>The point list read for a point's title, text, open type and video.</summary>
    public netWorkGet? netGet;

    /// <summary>The point list read for a point's picture.</summary>
    public netWorkGet1? netGet1;

    /// <summary>The orbit camera.</summary>
    public ZelmorSmoothUi3DCamera? chanar1;

    /// <summary>The clamped look-around camera.</summary>
    public ZelmorSmoothUi3DCamera1? chanar2;

    /// <summary>The camera <see cref="chanar1"/> drives.</summary>
    public Camera? cam1;

    private bool du;

    /// <summary>The media player that plays a point's video.</summary>
    public MediaPlayer? mdplayer;

    /// <summary>Shown only while the video is full screen.</summary>
    public SceneObject? er;

    private PanelMedia? _media;

    private PanelMedia Media => _media ??= new PanelMedia(this, this, CachedVideoOrder.OpenThenShow);

    /// <summary>The picture has been asked for in this opening (du).</summary>
    public bool PictureRequested => du;

    /// <summary>Full screen is on (ping).</summary>
    public bool IsFullScreen => Media.FullScreen.IsOn;

    /// <summary>The video view's box size saved at the start (oriSize).</summary>
    public Vector2 SavedSize => Media.FullScreen.SavedSize;

    /// <summary>The video view's local position saved at the start (oriPostion).</summary>
    public Vector3 SavedPosition => Media.FullScreen.SavedPosition;

    Image? IMediaPanel.Picture => Rimag;

    SceneObject? IMediaPanel.TextView => txOB;

    SceneObject? IMediaPanel.VideoView => viOB;

    MediaPlayer? IMediaPanel.Player => mdplayer;

    SceneObject? IMediaPanel.FullScreenOnly => er;

    protected override void OnFirstActivate()
    {
        Media.CaptureLayout();
        SetCamerasGate(false);
    }

    /// <summary>Opens the panel for point <paramref name="i"/>: every record with that id is applied in order.</summary>
    public void netName(int i)
    {
        Media.StopIfPlaying();
        SetCamerasGate(true);
        if (netGet == null)
        {
            Log($"NteId on '{Object.Name}': no point list (netGet) to look up point {i}");
            return;
        }

        var key = i.ToString(CultureInfo.InvariantCulture);
        var points = netGet;
        for (var j = 0; j < points.name.Length; j++)
        {
            if (j >= points.iint.Length || points.iint[j] != key)
            {
                continue;
            }

            // A record the list stopped reading part-way holds no value in its later tables.
            if (!Complete(points, j))
            {
                Log($"NteId on '{Object.Name}': record {j} of point {key} was not read to the end; skipped");
                continue;
            }

            ob?.SetActive(true);
            if (!du)
            {
                RequestPicture(key);
                du = true;
            }

            if (points.types[j] == "1")
            {
                viOB?.SetActive(false);
                txOB?.SetActive(true);
                SetText(tex1, points.name[j]);
                SetText(tex2, points.data[j]);
            }
            else
            {
                FindIma(points.videoURL[j], points.iint[j]);
            }
        }
    }

    /// <summary>Closes the panel; full screen stays as it is.</summary>
    public bool IsOpen => ob != null && ob.ActiveSelf;

    public void Close() => guan();

    public void guan()
    {
        if (Rimag != null)
        {
            Rimag.sprite = null;
        }

        SetCamerasGate(false);
        du = false;
        if (viOB?.GetBehaviour<MediaControlBar>() is { } bar)
        {
            bar.Stop();
        }
        else
        {
            Log($"NteId on '{Object.Name}': no media control bar on the video view to stop");
        }

        viOB?.SetActive(false);
        txOB?.SetActive(false);
        ob?.SetActive(false);
    }

    /// <summary>Enters or leaves full screen, blacking the 3D view out while it is on.</summary>
    public void quan() => Media.ToggleFullScreen(K, G);

    public void LeaveFullScreen()
    {
        if (IsFullScreen)
        {
            quan();
        }
    }

    /// <summary>The 3D view draws nothing over black.</summary>
    public void K() => SetCameraView(0, ClearFlags.SolidColor, Colour.Black);

    /// <summary>The 3D view draws every layer over the sky again.</summary>
    public void G() => SetCameraView(-1, ClearFlags.Skybox, Colour.White);

    public void FindIma(string t, string i) => Media.FindIma(t, i, LoadVIDEO);

    private IEnumerator LoadVIDEO(string path, string Fpath) => Media.LoadVideo(path, Fpath);

    private IEnumerator LoadImage(string imageUrl) => Media.LoadImage(imageUrl);

    private static bool Complete(netWorkGet points, int j) =>
        j < points.data.Length && j < points.types.Length && j < points.videoURL.Length
        && points.name[j] != null && points.data[j] != null && points.types[j] != null && points.videoURL[j] != null;

    private void RequestPicture(string key)
    {
        if (netGet1 == null)
        {
            Log($"NteId on '{Object.Name}': no picture list (netGet1) for point {key}");
            return;
        }

        // A point without a picture (no entry, or an empty address) shows its text or video with the picture area as it is.
        if (netGet1.Findurl(key) is not { Length: > 0 } address)
        {
            Log($"NteId on '{Object.Name}': point {key} has no picture");
            return;
        }

        StartRoutine(LoadImage(address), nameof(LoadImage));
    }

    /// <summary>The camera the blackout acts on: the orbit camera's while its object is active, else the one on the clamped camera's object.</summary>
    private Camera? ChosenCamera()
    {
        if (chanar1 != null && chanar1.Object.ActiveSelf)
        {
            return cam1;
        }

        return chanar2?.GetBehaviour<Camera>();
    }

    // What the chosen camera draws (its culling mask) and what it clears to (its clear flags and background).
    private void SetCameraView(int cullingMask, ClearFlags clearFlags, Colour background)
    {
        if (ChosenCamera() is not { } camera)
        {
            Log($"NteId on '{Object.Name}': no camera to " + (cullingMask == 0 ? "black out" : "restore"));
            return;
        }

        camera.cullingMask = cullingMask;
        camera.clearFlags = clearFlags;
        camera.background = background;
    }

    private void SetCamerasGate(bool on)
    {
        if (chanar2 != null)
        {
            chanar2.ifInitRot = on;
        }

        if (chanar1 != null)
        {
            chanar1.ifInitRot = on;
        }
    }

    private void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
        else
        {
            Log($"NteId on '{Object.Name}': the name or description text (tex1, tex2) is not set");
        }
    }
}
