using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Bench;

/// <summary>A panel reduced to what its video start needs: the parts, and FindIma forwarded to the shared machinery.</summary>
internal sealed class BenchPanel : Behaviour, IMediaPanel
{
    public SceneObject? txOB;
    public SceneObject? viOB;
    public MediaPlayer? mdplayer;

    private PanelMedia? _media;

    Image? IMediaPanel.Picture => null;

    SceneObject? IMediaPanel.TextView => txOB;

    SceneObject? IMediaPanel.VideoView => viOB;

    MediaPlayer? IMediaPanel.Player => mdplayer;

    SceneObject? IMediaPanel.FullScreenOnly => null;

    private PanelMedia Media => _media ??= new PanelMedia(this, this);

    public void FindIma(string t, string i) => Media.FindIma(t, i, LoadVIDEO);

    private IEnumerator LoadVIDEO(string path, string Fpath) => Media.LoadVideo(path, Fpath);
}
