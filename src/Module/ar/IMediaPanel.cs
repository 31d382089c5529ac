using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The parts of an information panel that its media work acts on. A panel maps its own scene
/// fields onto these, so the machinery always reads what the scene wired, even if it is rewired.
/// </summary>
public interface IMediaPanel
{
    /// <summary>The picture area (Rimag).</summary>
    Image? Picture { get; }

    /// <summary>The text sub-panel (txOB), hidden when a video is shown.</summary>
    SceneObject? TextView { get; }

    /// <summary>The video sub-panel (viOB): it carries the control bar and is what goes full screen.</summary>
    SceneObject? VideoView { get; }

    /// <summary>The player that opens cache files (mdplayer).</summary>
    MediaPlayer? Player { get; }

    /// <summary>Shown only while full screen is on (er).</summary>
    SceneObject? FullScreenOnly { get; }
}
