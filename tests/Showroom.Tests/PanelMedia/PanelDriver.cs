using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Tests.PanelMedia;

/// <summary>
/// Stands in for an information panel: the same fields and operations, forwarded to the shared
/// machinery the way the panels forward them. With <see cref="cameraHooks"/> it calls K and G
/// from its full-screen toggle, as the point panel does, and records what each saw.
/// </summary>
public sealed class PanelDriver : Behaviour, IMediaPanel
{
    public Image? Rimag;
    public SceneObject? txOB;
    public SceneObject? viOB;
    public MediaPlayer? mdplayer;
    public SceneObject? er;
    public CachedVideoOrder order;
    public bool cameraHooks;

    private ZTools.PanelMedia? _media;

    public ZTools.PanelMedia Media => _media ??= new ZTools.PanelMedia(this, this, order);

    /// <summary>Each K or G call with what it found: the full-screen flag, an overlay canvas on the view, er shown, the view's size.</summary>
    public List<(string Hook, bool On, bool Overlay, bool ErShown, System.Numerics.Vector2 Size)> HookCalls { get; } = [];

    Image? IMediaPanel.Picture => Rimag;

    SceneObject? IMediaPanel.TextView => txOB;

    SceneObject? IMediaPanel.VideoView => viOB;

    MediaPlayer? IMediaPanel.Player => mdplayer;

    SceneObject? IMediaPanel.FullScreenOnly => er;

    public void FindIma(string t, string i) => Media.FindIma(t, i, LoadVIDEO);

    public void ShowPicture(string imageUrl) => StartRoutine(LoadImage(imageUrl), nameof(LoadImage));

    public void quan()
    {
        if (cameraHooks)
        {
            Media.ToggleFullScreen(K, G);
        }
        else
        {
            Media.ToggleFullScreen();
        }
    }

    public void K() => Record(nameof(K));

    public void G() => Record(nameof(G));

    protected override void OnFirstActivate() => Media.CaptureLayout();

    private IEnumerator LoadVIDEO(string path, string Fpath) => Media.LoadVideo(path, Fpath);

    private IEnumerator LoadImage(string imageUrl) => Media.LoadImage(imageUrl);

    private void Record(string hook)
    {
        var view = viOB!;
        HookCalls.Add((hook, Media.FullScreen.IsOn, view.GetBehaviour<Canvas>() != null, er!.ActiveSelf, view.GetBehaviour<RectBox>()!.sizeDelta));
    }
}
