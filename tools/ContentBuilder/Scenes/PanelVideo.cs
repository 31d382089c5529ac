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

    /// <summary>The view's control bar; returns the exit control shown only in full screen.</summary>
    public static SceneObject Controls(UiBuilder ui, SceneObject videoView, MediaPlayer player, SceneObject panelBehaviours)
    {
        var bar = ui.Band("Bar", videoView, 0f, 92f, 0f);
        ui.Fill(bar, "#0B0F1400", 0f, "#0B0F14D0");
        var barBehaviour = (ZMediaBar)videoView.AddBehaviour(new ZMediaBar { mediaPlayer = player });
        var play = ui.Button("Play", bar, new Vector2(0f, 0.5f), new Vector2(150f, 68f), new Vector2(20f, 0f), "▶ 播放", "#FFFFFF2E", videoView, nameof(MediaControlBar.TogglePlay), 30f);
        play.GetBehaviour<RectBox>()!.pivot = new Vector2(0f, 0.5f);
        barBehaviour.playLabel = play.GetBehaviourInChildren<Text>();
        barBehaviour.playCaption = "▶ 播放";
        barBehaviour.pauseCaption = "❚❚ 暂停";
        var stop = ui.Button("Stop", bar, new Vector2(0f, 0.5f), new Vector2(150f, 68f), new Vector2(186f, 0f), "■ 停止", "#FFFFFF2E", videoView, nameof(MediaControlBar.Stop), 30f);
        stop.GetBehaviour<RectBox>()!.pivot = new Vector2(0f, 0.5f);
        var time = ui.Box("Time", bar, new Vector2(0.5f, 0.5f), new Vector2(240f, 68f), new Vector2(40f, 0f));
        barBehaviour.timeText = ui.Label(time, "0:00 / 0:00", 30f, UiBuilder.Ink);
        var full = ui.Button("Full Screen", bar, new Vector2(1f, 0.5f), new Vector2(200f, 68f), new Vector2(-20f, 0f), "全屏 Full", "#3CC3A0AA", panelBehaviours, FullScreenOperation, 30f);
        full.GetBehaviour<RectBox>()!.pivot = new Vector2(1f, 0.5f);

        // Shown only in full screen, drawn over the full-screen button in its place: one control
        // for the way in and the way out.
        var exit = ui.Button("er", bar, new Vector2(1f, 0.5f), new Vector2(200f, 68f), new Vector2(-20f, 0f), "退出 Exit", "#2A3A44FF", panelBehaviours, FullScreenOperation, 30f);
        exit.GetBehaviour<RectBox>()!.pivot = new Vector2(1f, 0.5f);
        exit.SetActive(false);
        return exit;
    }

    /// <summary>The placement a box takes in a landscape window; its scene values are the portrait ones.</summary>
    public static void Landscape(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, float fontSize = 0f)
    {
        var landscape = o.AddBehaviour<LandscapeBox>();
        (landscape.anchorMin, landscape.anchorMax, landscape.pivot, landscape.sizeDelta, landscape.anchoredPosition) = (anchorMin, anchorMax, pivot, size, position);
        landscape.fontSize = fontSize;
    }
}
