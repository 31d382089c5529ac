using System.Numerics;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.SceneTool;

/// <summary>
/// Lays out the two AR scan scenes: the AR camera and tracker, the target builder with its
/// target template, the loading cover, and the content panel with its picture, text, video and
/// picture groups. Both scenes share the layout and differ in title and picture groups.
/// </summary>
internal static class ArScenes
{
    /// <summary>Width of the printed recognition cards, in metres.</summary>
    public const float CardWidthMetres = 0.15f;

    private const float CardHeight = 1370f;
    private const float CardBottom = 30f;

    /// <summary>Where the text and video views start, below the card's top edge.</summary>
    private const float ContentTop = 802f;

    /// <summary>In a landscape window the card's top edge sits this far below the window's, under the top bar.</summary>
    private const float LandscapeCardTop = 200f;

    /// <summary>In a landscape window the text and video views start this far below the card's top edge, under the picture groups.</summary>
    private const float LandscapeContentTop = 240f;

    public static readonly ArSceneLayout[] All =
    [
        new("ARScene", "AR 扫描 A · AR scan A",
        [
            new("103", ["84 颗 LED 像素 · 84 pixels", "自动遮蔽来车 · Anti-glare", "随转向照明 · Cornering"]),
            new("106", ["123° 躺角 · Recline", "通风 加热 · Vent & heat", "10 点按摩 · Massage"]),
        ]),
        new("ARScene 1", "AR 扫描 B · AR scan B",
        [
            new("201", ["100 kWh", "CLTC 720 km", "针刺 浸水测试 · Abuse-tested"]),
            new("204", ["前电驱总成 · Front drive", "热管理模块 · Thermal unit", "70 L 前备箱 · Frunk"]),
            new("207", ["减重 35% · 35% lighter", "液压衬套 · Hydro bushings", "转向更直接 · Sharper"]),
        ]),
    ];

    public static List<SceneObject> Build(World world, ArSceneLayout layout)
    {
        var ui = new UiBuilder(world);
        var roots = new List<SceneObject>();

        var camera = world.CreateObject("AR Camera");
        camera.Tag = "MainCamera";
        var lens = camera.AddBehaviour<Camera>();
        lens.clearFlags = ClearFlags.SolidColor;
        lens.background = Colour("#000000FF");
        lens.nearClip = 0.01f;
        lens.farClip = 20f;
        var source = camera.AddBehaviour<CameraSource>();
        source.focusMode = CameraSource.FocusContinuousAuto;
        camera.AddBehaviour<jiao>().VideoCameraDevice = source;
        roots.Add(camera);

        var trackerObject = world.CreateObject("Image Tracker");
        var tracker = trackerObject.AddBehaviour<ImageTracker>();
        roots.Add(trackerObject);

        var home = world.CreateObject("HomeControl");
        home.AddBehaviour<YSpost>();
        // Esc leaves a full-screen video first, then goes home.
        home.AddBehaviour<BackKey>();
        home.AddBehaviour<LogMessage>().message = layout.Name + " reached";

        var canvas = ui.Stretch("Canvas", null);
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<GraphicRaycaster>();
        Hint(ui, canvas);
        var panel = ContentPanel(ui, canvas, layout, out var parts);
        var cover = LoadingCover(ui, canvas, out var expected, out var loads);
        // Above the cover, so home stays reachable while the targets load.
        TopBar(ui, canvas, layout.Title, home);

        var targets = world.CreateObject("Targets");
        var content = targets.AddBehaviour<ARxiaoguo>();
        targets.AddBehaviour<ARmsJson>();
        var template = TargetTemplate(world, targets);

        var builderObject = world.CreateObject("Target Builder");
        var builder = builderObject.AddBehaviour<LoadTarget>();
        builder.die = targets;
        builder.traker = tracker;
        builder.obj = template;
        builder.mo = cover;

        content.Rimag = parts.Picture;
        content.ob = panel;
        content.txOB = parts.TextView;
        content.viOB = parts.VideoView;
        content.tex = [parts.Title, parts.Description];
        content.mdplayer = parts.Player;
        content.cleanJpg1 = parts.Groups;
        content.loadTa = builder;
        content.c1 = expected;
        content.c2 = loads;
        content.er = WireVideoControls(parts, targets);

        roots.AddRange([targets, builderObject, parts.Switcher, canvas, home]);
        return roots;
    }

    private static SceneObject TargetTemplate(World world, SceneObject parent)
    {
        var template = world.CreateObject("Target Template", parent);
        var controller = template.AddBehaviour<ImageTargetController>();
        controller.sourceKind = TargetSourceKind.ImageFile;
        controller.pathKind = TargetPathKind.Absolute;
        controller.scale = CardWidthMetres;
        var hook = template.AddBehaviour<AarFind>();

        // The target's own axes: x to its right, y out of the card, z to its top edge. The label
        // lies on the card's middle, reading left to right, just above the surface; the marker
        // floats above it, towards the top edge.
        var labelObject = world.CreateObject("Label", template);
        labelObject.Transform.LocalPosition = new Vector3(0f, 0.003f, 0f);
        labelObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var label = labelObject.AddBehaviour<TextLabel>();
        label.text = "…";
        label.size = 0.011f;
        label.colour = Colour("#FFFFFFFF");
        label.plate = Colour("#0B1A24D8");
        hook.tex = label;

        var marker = world.CreateObject("Marker", template);
        marker.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.022f);
        marker.Transform.LocalScale = new Vector3(0.014f, 0.014f, 0.014f);
        var dot = marker.AddBehaviour<Shape>();
        dot.kind = ShapeKind.Sphere;
        dot.colour = Colour("#3CC3A0FF");
        marker.AddBehaviour<Spin>().degreesPerSecond = new Vector3(0f, 90f, 0f);

        var hit = world.CreateObject("Hit Area", template);
        var collider = hit.AddBehaviour<Collider>();
        collider.kind = ColliderKind.Box;
        collider.size = new Vector3(CardWidthMetres, 0.01f, CardWidthMetres * 0.7f);
        hit.AddBehaviour<dian>().obj = template;
        return template;
    }

    private static void TopBar(UiBuilder ui, SceneObject canvas, string title, SceneObject home)
    {
        var bar = ui.Band("Top Bar", canvas, 1f, 170f, 0f);
        ui.Fill(bar, "#0B0F14C8", 0f, "#0B0F1400");
        var text = ui.Box("Title", bar, new Vector2(0f, 0.5f), new Vector2(640f, 100f), new Vector2(50f, 10f));
        ui.Label(text, title, 50f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        ui.Button("Home", bar, new Vector2(1f, 0.5f), new Vector2(340f, 96f), new Vector2(-40f, 10f), "返回主页 Home", "#FFFFFF2E", home, nameof(YSpost.quit), 38f);
    }

    private static void Hint(UiBuilder ui, SceneObject canvas)
    {
        var hint = ui.Box("Hint", canvas, new Vector2(0.5f, 0f), new Vector2(900f, 96f), new Vector2(0f, 90f), new Vector2(0.5f, 0f));
        ui.Fill(hint, "#0B0F14B0", 48f);
        ui.Label(ui.Stretch("Text", hint), "对准识别图，点击标签查看 · Aim at a card, tap it", 36f, UiBuilder.Ink);
    }

    private static SceneObject LoadingCover(UiBuilder ui, SceneObject canvas, out Text expected, out Text loads)
    {
        var cover = ui.Stretch("Loading Cover", canvas);
        ui.Fill(cover, "#101418F2", 0f, "#0A0D10F2");
        var title = ui.Box("Title", cover, new Vector2(0.5f, 0.5f), new Vector2(1000f, 90f), new Vector2(0f, 120f));
        ui.Label(title, "正在加载识别图 Loading recognition images", 46f, UiBuilder.Ink);
        var count = ui.Box("Count", cover, new Vector2(0.5f, 0.5f), new Vector2(1000f, 70f), new Vector2(0f, 30f));
        ui.Label(count, "识别图 Targets", 38f, UiBuilder.Muted);
        var number = ui.Box("c1", cover, new Vector2(0.5f, 0.5f), new Vector2(400f, 120f), new Vector2(0f, -70f));
        expected = ui.Label(number, "…", 96f, UiBuilder.Accent);
        var list = ui.Box("c2", cover, new Vector2(0.5f, 0.5f), new Vector2(960f, 400f), new Vector2(0f, -160f), new Vector2(0.5f, 1f));
        loads = ui.Label(list, "", 30f, UiBuilder.Muted, TextAlignment.UpperCenter);
        return cover;
    }

    private static SceneObject ContentPanel(UiBuilder ui, SceneObject canvas, ArSceneLayout layout, out PanelParts parts)
    {
        // The panel root spans the screen without taking hits, so the video view's centre
        // (where full screen puts it) is the screen's; the card holds what is seen.
        var panel = ui.Stretch("Panel", canvas, active: false);
        var card = ui.Band("Card", panel, 0f, CardHeight, CardBottom, 30f);
        // Landscape: the card fills the window below the top bar, the picture on its left half and
        // the groups, text and video on its right half, with larger text.
        Landscape(card, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-120f, -(CardBottom + LandscapeCardTop)), new Vector2(0f, (CardBottom - LandscapeCardTop) / 2f));
        ui.Fill(card, "#16202AFF", 40f, "#0E151CFF");
        // On the panel root itself, at the card's top right: the close control hides its parent.
        var close = ui.Button("Close", panel, new Vector2(1f, 0f), new Vector2(96f, 96f), new Vector2(-54f, CardBottom + CardHeight - 24f), "✕", "#FFFFFF24", null, nameof(jiance.dian), 44f);
        close.GetBehaviour<RectBox>()!.pivot = new Vector2(1f, 1f);
        Landscape(close, Vector2.One, Vector2.One, Vector2.One, new Vector2(96f, 96f), new Vector2(-84f, -LandscapeCardTop - 24f));
        close.AddBehaviour<jiance>();

        var frame = ui.Box("Picture Frame", card, new Vector2(0.5f, 1f), new Vector2(980f, 560f), new Vector2(0f, -130f), new Vector2(0.5f, 1f));
        ui.Fill(frame, "#0B1016FF", 24f);
        Landscape(frame, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-90f, -260f), new Vector2(15f, 0f));
        var pictureObject = ui.Stretch("Rimag", frame, new Vector4(6f, 6f, 6f, 6f));
        var picture = ui.Fill(pictureObject, "#FFFFFFFF", 20f);
        picture.preserveAspect = true;

        var groupsObject = ui.Box("Picture Groups", card, new Vector2(0.5f, 1f), new Vector2(980f, 76f), new Vector2(0f, -706f), new Vector2(0.5f, 1f));
        Landscape(groupsObject, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(1000f, 76f), new Vector2(30f, -130f));
        // The switcher sits outside the hidden panel so it starts with the scene: starting later,
        // when the panel first shows, it would hide the group the same click has just shown.
        var switcher = ui.World.CreateObject("Picture Switcher");
        var groups = switcher.AddBehaviour<cleanJpg1>();
        var members = new List<SceneObject>();
        var ids = new List<string>();
        foreach (var group in layout.Groups)
        {
            var row = ui.Stretch("Group " + group.Id, groupsObject);
            for (var i = 0; i < group.Chips.Length; i++)
            {
                var chip = ui.Box("Chip " + (i + 1), row, new Vector2(0f, 0.5f), new Vector2(316f, 72f), new Vector2(i * 332f, 0f), new Vector2(0f, 0.5f));
                ui.Fill(chip, "#3CC3A02E", 36f);
                ui.Label(ui.Stretch("Text", chip), group.Chips[i], 28f, UiBuilder.Ink);
            }

            members.Add(row);
            ids.Add(group.Id);
        }

        groups.obj = [.. members];
        groups.str = [.. ids];

        var textView = ui.Box("txOB", card, new Vector2(0.5f, 1f), new Vector2(980f, 500f), new Vector2(0f, -ContentTop), new Vector2(0.5f, 1f));
        Landscape(textView, new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-90f, -(LandscapeContentTop + 60f)), new Vector2(-15f, (60f - LandscapeContentTop) / 2f));
        var titleObject = ui.Box("Title", textView, new Vector2(0.5f, 1f), new Vector2(980f, 76f), Vector2.Zero, new Vector2(0.5f, 1f));
        var title = ui.Label(titleObject, "", 46f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        Landscape(titleObject, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, 110f), Vector2.Zero, 72f);
        var bodyObject = ui.Box("Description", textView, new Vector2(0.5f, 1f), new Vector2(980f, 410f), new Vector2(0f, -90f), new Vector2(0.5f, 1f));
        var description = ui.Label(bodyObject, "", 34f, UiBuilder.Muted, TextAlignment.UpperLeft);
        Landscape(bodyObject, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -140f), new Vector2(0f, -70f), 54f);

        var videoTop = CardBottom + CardHeight - ContentTop;
        var videoView = ui.Box("viOB", panel, new Vector2(0.5f, 0.5f), new Vector2(960f, 540f), new Vector2(0f, videoTop - 270f - 960f), active: false);
        ui.Fill(videoView, "#000000FF", 20f);
        // Across the card's right half, below the picture groups, like the text view; the picture
        // keeps its aspect inside, so a 4:3 window letterboxes it.
        const float landscapeVideoHeight = 810f;
        var landscapeVideoCentre = (Canvas.ReferenceHeight / 2f) - LandscapeCardTop - LandscapeContentTop - (landscapeVideoHeight / 2f);
        Landscape(videoView, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150f, landscapeVideoHeight), new Vector2(-45f, landscapeVideoCentre));
        var player = PanelVideo.Screen(ui, videoView);

        parts = new PanelParts(picture, textView, videoView, title, description, player, groups, switcher);
        return panel;
    }

    /// <summary>The video view's control bar; returns the exit control shown only in full screen.</summary>
    private static SceneObject WireVideoControls(PanelParts parts, SceneObject panelBehaviours) =>
        PanelVideo.Controls(new UiBuilder(parts.VideoView.World), parts.VideoView, parts.Player, panelBehaviours);

    private static void Landscape(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, float fontSize = 0f) =>
        PanelVideo.Landscape(o, anchorMin, anchorMax, pivot, size, position, fontSize);

    private static Showroom.Platform.Mathematics.Colour Colour(string hex) => Showroom.Platform.Mathematics.Colour.FromHex(hex);

    private sealed record PanelParts(Image Picture, SceneObject TextView, SceneObject VideoView, Text Title, Text Description, MediaPlayer Player, cleanJpg1 Groups, SceneObject Switcher);
}

internal sealed record ArSceneLayout(string Name, string Title, PictureGroup[] Groups);

internal sealed record PictureGroup(string Id, string[] Chips);
