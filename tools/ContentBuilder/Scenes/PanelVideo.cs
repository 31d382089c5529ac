using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.ContentBuilder.Scenes;

/// <summary>The video view the information panels share: its screen and its control bar with the full-screen control.</summary>
public static class PanelVideo
{
    /// <summary>The panels' full-screen operation, the same name on each panel.</summary>
    public const string FullScreenOperation = nameof(NteId.quan);

    /// <summary>Width of the time text right of the seek bar.</summary>
    private const float TimeWidth = 200f;

    /// <summary>A screen stretched over the view: a player drawing into a texture shown with its aspect kept.</summary>
    public static MediaPlayer Screen(UiBuilder ui, SceneObject videoView)
    {
        var screen = ui.Stretch("Screen", videoView);
        var frames = screen.AddBehaviour<RenderTexture>();
        frames.width = 1280;
        frames.height = 720;
        var player = screen.AddBehaviour<MediaPlayer>();
        player.targetTexture = frames;
        var shown = screen.AddBehaviour<Image>();
        shown.renderTexture = frames;
        shown.preserveAspect = true;
        shown.raycastTarget = false;
        return player;
    }

    /// <summary>
    /// The view's control bar: a seek bar with the time above the play, stop and full-screen
    /// buttons. Returns the exit control shown only in full screen.
    /// </summary>
    public static SceneObject Controls(UiBuilder ui, SceneObject videoView, MediaPlayer player, SceneObject panelBehaviours)
    {
        var bar = ui.Band("Bar", videoView, 0f, 144f, 0f);
        ui.Fill(bar, "#0B0F1400", 0f, "#0B0F14D0");
        var barBehaviour = (ZMediaBar)videoView.AddBehaviour(new ZMediaBar { mediaPlayer = player });
        var play = ui.Button("Play", bar, Vector2.Zero, new Vector2(150f, 68f), new Vector2(20f, 12f), "▶ 播放", "#FFFFFF2E", videoView, nameof(MediaControlBar.TogglePlay), 30f);
        // The video view is built inactive, so its caption is found among inactive objects.
        barBehaviour.playLabel = play.GetBehaviourInChildren<Text>(includeInactive: true);
        barBehaviour.playCaption = "▶ 播放";
        barBehaviour.pauseCaption = "❚❚ 暂停";
        ui.Button("Stop", bar, Vector2.Zero, new Vector2(150f, 68f), new Vector2(186f, 12f), "■ 停止", "#FFFFFF2E", videoView, nameof(MediaControlBar.Stop), 30f);
        barBehaviour.seekSlider = SeekBar(ui, bar, videoView);
        var time = ui.Box("Time", bar, Vector2.One, new Vector2(TimeWidth, 52f), new Vector2(-20f, -4f));
        barBehaviour.timeText = ui.Label(time, "0:00 / 0:00", 30f, UiBuilder.Ink, TextAlignment.MiddleRight);
        ui.Button("Full Screen", bar, Vector2.UnitX, new Vector2(200f, 68f), new Vector2(-20f, 12f), "全屏 Full", "#3CC3A0AA", panelBehaviours, FullScreenOperation, 30f);

        // Shown only in full screen, drawn over the full-screen button in its place: one control
        // for the way in and the way out.
        var exit = ui.Button("er", bar, Vector2.UnitX, new Vector2(200f, 68f), new Vector2(-20f, 12f), "退出 Exit", "#2A3A44FF", panelBehaviours, FullScreenOperation, 30f);
        exit.SetActive(false);
        return exit;
    }

    /// <summary>
    /// The seek bar along the top of the control bar, left of the time: a track, the played part and
    /// a round handle, as the video player's; pressing and releasing it reach the bar on <paramref name="videoView"/>.
    /// </summary>
    private static Slider SeekBar(UiBuilder ui, SceneObject bar, SceneObject videoView)
    {
        var seek = ui.Band("Seek", bar, 1f, 52f, -4f);
        var box = seek.GetBehaviour<RectBox>()!;
        (box.sizeDelta, box.anchoredPosition) = (new Vector2(-(TimeWidth + 80f), 52f), new Vector2(-(TimeWidth + 20f) / 2f, -4f));
        var slider = seek.AddBehaviour<Slider>();
        var message = seek.AddBehaviour<PointerMessage>();
        (message.target, message.pressOperation, message.releaseOperation) = (videoView, nameof(MediaControlBar.SeekPress), nameof(MediaControlBar.SeekRelease));
        ui.Fill(ui.Band("Track", seek, 0.5f, 12f, 0f), "#FFFFFF40", 6f);
        var fill = ui.Stretch(Slider.FillName, seek, new Vector4(0f, 20f, 0f, 20f));
        ui.Fill(fill, "#3CC3A0FF", 6f);
        var handle = ui.Stretch(Slider.HandleName, seek, new Vector4(0f, 8f, 0f, 8f));
        handle.GetBehaviour<RectBox>()!.sizeDelta = new Vector2(36f, -16f);
        ui.Fill(handle, "#FFFFFFFF", 18f);
        return slider;
    }

    /// <summary>The placement a box takes in a landscape window; its scene values are the portrait ones.</summary>
    public static void Landscape(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, float fontSize = 0f)
    {
        var landscape = o.AddBehaviour<LandscapeBox>();
        (landscape.anchorMin, landscape.anchorMax, landscape.pivot, landscape.sizeDelta, landscape.anchoredPosition) = (anchorMin, anchorMax, pivot, size, position);
        landscape.fontSize = fontSize;
    }
}
