/*
 * Builds the screen interface of a showroom layout as scene objects, to be written out to a scene
 * file rather than run here. Build creates the objects that carry behaviours first, then lets the
 * private helpers lay out the canvas. Each helper hands back the objects or behaviours that others
 * must refer to. Build then joins them with the stage's camera, vehicle and balls, so the stage
 * has to exist before it is called. Buttons name a target object and a method, which is why they
 * can be made before the target has its behaviour. Most boxes have a portrait placement, and those
 * that must move in a wide window get a second one from PanelVideo.Landscape.
 */
using System.Globalization;
using System.Numerics;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// The interface half of a showroom layout on the 1080 x 1920 reference screen: the top bar with
/// the way home, the point panel, the mode menu with its captions and cover, the arrival-view
/// control, the parts lists with their template button, the picture switcher and the hover label.
/// </summary>
internal static class ShowroomInterface
{
    /// <summary>
    /// Also sets what hangs below the bar: the Exterior and Parts buttons are offset 170 + 10 = 180
    /// from the top, and the landscape card starts at 170 + 130 = 300.
    /// </summary>
    public const float TopBarHeight = 170f;
    /// <summary>
    /// The stack above the menu is measured from this: the mode captions span 320 to 384 and the
    /// hover label 410 to 486, so neither covers the other.
    /// </summary>
    public const float MenuHeight = 300f;

    /// <summary>Mode captions, in mode order; the groups take modes 0–1, 2–4 and 5–8.</summary>
    public static readonly string[] Modes =
    [
        "回望 Look back", "前望 Look ahead", "座舱 Cabin", "车门 Doors", "中控 Console",
        "主驾 Driver", "左座 Left seat", "右座 Right seat", "后排 Rear seat",
    ];

    /// <summary>
    /// FirstMode and LastMode are inclusive indexes into Modes. The ranges must cover each mode
    /// once, because ModeMenu makes mode buttons only from them and a mode left out would leave a
    /// null in its array. Here 2 + 3 + 4 gives the nine modes.
    /// </summary>
    public static readonly (string Caption, int FirstMode, int LastMode)[] Groups =
    [
        ("环视 Around", 0, 1), ("内饰 Interior", 2, 4), ("座位 Seats", 5, 8),
    ];

    /// <summary>The switcher's pictures: caption, and the file in the bundle the builder paints.</summary>
    public static readonly (string Caption, string File)[] Pictures =
    [
        ("灯光 Lighting", "pictures/switcher_lighting.jpg"),
        ("轮毂与制动 Wheels", "pictures/switcher_wheels.jpg"),
        ("座椅 Seats", "pictures/switcher_seats.jpg"),
    ];

    /// <summary>Where the menu's row centres in a landscape window: the middle of the left half.</summary>
    private static readonly Vector2 LeftQuarter = new(0.25f, 0f);

    /// <summary>
    /// Expects an inactive layout holder, so that no behaviour starts while its references are
    /// still being filled in. The order of the steps follows those references: the panel before
    /// NteId, the menu's parts before DropDWong, and DropDWong before the arrival view and the keys
    /// that point to it.
    /// </summary>
    public static ShowroomUi Build(World world, SceneObject layout, ShowroomScene showroom, ShowroomStage stage)
    {
        var ui = new UiBuilder(world);
        var parts = new ShowroomUi();
        var home = world.CreateObject("HomeControl", layout);
        home.AddBehaviour<YSpost>();
        // Esc leaves a full-screen video first, then goes home.
        home.AddBehaviour<BackKey>();

        var lists = world.CreateObject("Point Lists", layout);
        var points = lists.AddBehaviour<netWorkGet>();
        var pictures = lists.AddBehaviour<netWorkGet1>();
        // Made empty here because the panel's Close button needs it as a target; NteId, which
        // answers that button, can only be added once the panel's parts exist. The menu and
        // arrival objects are made early for the same reason.
        var panelBehaviours = world.CreateObject("Point Panel", layout);
        var menuObject = world.CreateObject("Mode Menu", layout);
        var arrival = world.CreateObject("Arrival View", layout);
        var hover = world.CreateObject("Hotspot Hover", layout);

        var canvas = ui.Stretch("Canvas", layout);
        canvas.AddBehaviour<Canvas>();
        canvas.AddBehaviour<GraphicRaycaster>();
        var hoverLabel = HoverLabel(ui, canvas);
        var captions = ModeCaptions(ui, canvas);
        ModeMenu(ui, canvas, menuObject, out var modeButtons, out var groupButtons, out var groupPanels);
        var listPanel = ShowroomLists.Build(ui, canvas, showroom.Points.Groups, out var template, out var groups);
        var panel = Panel(ui, canvas, panelBehaviours, out var panelParts);
        // On the card, so it goes when the panel closes.
        var switcher = Switcher(ui, panelParts.Card);
        var cover = ui.Stretch("zhe", canvas, active: false);
        ui.Fill(cover, "#0B0F14E6");
        ui.Label(ui.Stretch("Text", cover), "开门中… Opening the doors…", 44f, UiBuilder.Muted);
        TopBar(ui, canvas, showroom, home, arrival, listPanel);
        var help = ControlsOverlay(ui, canvas);

        // The text view and the video view are both given here, as they share one place under the
        // picture. Both orbit and preset cameras come from the stage, so the panel works on the
        // same cameras as the mode menu.
        var nteId = (NteId)panelBehaviours.AddBehaviour(new NteId
        {
            ob = panel,
            txOB = panelParts.TextView,
            viOB = panelParts.VideoView,
            Rimag = panelParts.Picture,
            tex1 = panelParts.Title,
            tex2 = panelParts.Description,
            netGet = points,
            netGet1 = pictures,
            chanar1 = stage.Orbit,
            chanar2 = stage.Preset,
            cam1 = stage.OrbitObject.GetBehaviour<Showroom.Platform.Rendering.Camera>(),
            mdplayer = panelParts.Player,
        });
        nteId.er = PanelVideo.Controls(ui, panelParts.VideoView, panelParts.Player, panelBehaviours);

        // Only the template ball is wired here. The balls themselves are built from the hotspot
        // list later, when the authoring commands run on the written layout.
        var ball = stage.BallTemplate.GetBehaviour<qiuDown>()!;
        ball.Ntid = nteId;
        ball.cjpg = switcher;

        // The arrays are matched by position: captions and mode buttons by mode number, group
        // buttons and group panels by group number. Reordering one without the others would pair a
        // button with the wrong caption or row.
        var modes = (DropDWong)menuObject.AddBehaviour(new DropDWong
        {
            xin = [stage.CabinPivot],
            obj2 = captions,
            // Mode 2 hides the balls for a clear look round the cabin.
            quan = [stage.Hotspots, hoverLabel.Object.Parent!],
            bnts = modeButtons,
            bnts2 = groupButtons,
            btnObj = groupPanels,
            Ccamrea = stage.Orbit,
            c2 = stage.PresetObject,
            c3 = stage.Vehicle,
            zhe = cover,
        });
        var view = (OrbitArrivalView)arrival.AddBehaviour(new OrbitArrivalView { orbit = stage.Orbit, menu = modes });
        var lit = (HotspotHover)hover.AddBehaviour(new HotspotHover { balls = stage.Builder.GetBehaviour<addqian>(), label = hoverLabel, highlight = ShowroomStage.BallHoverColour, grow = 1.6f });
        // Added to home last because it refers to the hover, mode and help parts, which are built
        // after home itself.
        home.AddBehaviour(new ShowroomKeys { orbit = stage.Orbit, zoom = stage.OrbitObject.GetBehaviour<OrbitWheelZoom>(), hover = lit, modes = modes, help = help });

        // The layout must hold exactly one redTxt: the authoring step looks it up as a single
        // behaviour and throws on none or two. It reads the button list before any group builds
        // its buttons.
        var reader = listPanel.AddBehaviour<redTxt>();
        var ypost = home.GetBehaviour<YSpost>();
        var row = template.GetBehaviour<dwonBtn>()!;
        (row.ypost, row.redT, row.balls, row.view, row.lists) = (ypost, reader, stage.Builder.GetBehaviour<addqian>(), view, listPanel);
        // Every group shares one reader and one template button; the authoring step later calls du
        // on each to build that group's buttons.
        foreach (var group in groups)
        {
            group.AddBehaviour(new create { redT = reader, obj = template });
        }

        // Only objects listed here reach the scene file, since the layout holder itself is not
        // written. A new object made directly under the holder must be added to this list, while
        // anything below the canvas comes with it.
        parts.Roots.AddRange([home, lists, panelBehaviours, menuObject, arrival, hover, canvas]);
        return parts;
    }

    /// <summary>
    /// Buttons take their method by nameof, so renaming quit, back or toggle carries through to the
    /// text stored in the button.
    /// </summary>
    private static void TopBar(UiBuilder ui, SceneObject canvas, ShowroomScene showroom, SceneObject home, SceneObject arrival, SceneObject listPanel)
    {
        var bar = ui.Band("Top Bar", canvas, 1f, TopBarHeight, 0f);
        ui.Fill(bar, "#0B0F14C8", 0f, "#0B0F1400");
        var title = ui.Box("Title", bar, new Vector2(0f, 0.5f), new Vector2(640f, 70f), new Vector2(40f, 30f));
        ui.Label(title, showroom.Title, 46f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        var subtitle = ui.Box("Subtitle", bar, new Vector2(0f, 0.5f), new Vector2(640f, 50f), new Vector2(40f, -30f));
        ui.Label(subtitle, showroom.Subtitle, 30f, UiBuilder.Muted, TextAlignment.MiddleLeft);
        ui.Button("Home", bar, new Vector2(1f, 0.5f), new Vector2(300f, 90f), new Vector2(-30f, 10f), "返回主页 Home", "#FFFFFF2E", home, nameof(YSpost.quit), 34f);

        // Below the bar: back to the arrival view, and the parts lists.
        ui.Button("Exterior", canvas, new Vector2(0f, 1f), new Vector2(260f, 80f), new Vector2(30f, -TopBarHeight - 10f), "外观 Exterior", "#0B0F14B0", arrival, nameof(OrbitArrivalView.back), 32f);
        // The lists start hidden and a hidden object takes no message, so the control carries the toggle itself.
        var parts = ui.Button("Parts", canvas, new Vector2(1f, 1f), new Vector2(260f, 80f), new Vector2(-30f, -TopBarHeight - 10f), "部件 Parts", "#0B0F14B0", null, nameof(ListToggle.toggle), 32f);
        parts.AddBehaviour<ListToggle>().target = listPanel;
        // The button was made with a null target because its own object did not exist yet; without
        // this line the toggle message would have no receiver.
        parts.GetBehaviour<Button>()!.target = parts;
    }

    /// <summary>The keyboard's controls on a card in the middle, hidden until F1 or "?" asks for them.</summary>
    private static SceneObject ControlsOverlay(UiBuilder ui, SceneObject canvas)
    {
        var card = ui.Box("Controls", canvas, new Vector2(0.5f, 0.5f), new Vector2(960f, 520f), Vector2.Zero, new Vector2(0.5f, 0.5f), active: false);
        ui.Fill(card, "#101820E6", 28f);
        var title = ui.Box("Title", card, new Vector2(0f, 1f), new Vector2(880f, 70f), new Vector2(40f, -24f));
        ui.Label(title, "键盘操作 Keyboard controls", 40f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        // The text comes from ShowroomKeys, the behaviour that is also given this card, so the
        // list of keys is kept in one place.
        ui.Label(ui.Stretch("Lines", card, new Vector4(40f, 30f, 40f, 110f)), string.Join("\n", ShowroomKeys.ControlLines), 32f, UiBuilder.Ink, TextAlignment.UpperLeft);
        return card;
    }

    /// <summary>
    /// Returns the text, not the pill around it. Build reaches the pill as the text's parent in
    /// order to hide it, so the text must stay a direct child of the pill.
    /// </summary>
    private static Text HoverLabel(UiBuilder ui, SceneObject canvas)
    {
        var pill = ui.Box("Hover", canvas, new Vector2(0.5f, 0f), new Vector2(620f, 76f), new Vector2(0f, MenuHeight + 110f), new Vector2(0.5f, 0f));
        PanelVideo.Landscape(pill, LeftQuarter, LeftQuarter, new Vector2(0.5f, 0f), new Vector2(620f, 76f), new Vector2(0f, MenuHeight + 110f));
        ui.Fill(pill, "#0B0F14B0", 38f);
        var label = ui.Label(ui.Stretch("Text", pill), "点击热点查看 · Click a ball", 32f, UiBuilder.Ink);
        return label;
    }

    /// <summary>A framed picture tile just above the card's top left (beside it in landscape), one picture shown at a time.</summary>
    private static cleanJpg Switcher(UiBuilder ui, SceneObject card)
    {
        // The pivot is the tile's bottom left corner, so it rests 14 above the card's top edge. In
        // landscape the pivot becomes the top right corner, which puts the tile 16 to the left of
        // the card with their tops level.
        var holder = ui.Box("Picture Switcher", card, new Vector2(0f, 1f), new Vector2(340f, 255f), new Vector2(0f, 14f), new Vector2(0f, 0f), active: false);
        PanelVideo.Landscape(holder, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(340f, 255f), new Vector2(-16f, 0f));
        ui.Fill(holder, "#0B0F14E6", 20f);
        var switcher = holder.AddBehaviour<cleanJpg>();
        var shown = new List<SceneObject>();
        foreach (var (caption, file) in Pictures)
        {
            var picture = ui.Stretch("Picture " + caption, holder, new Vector4(8f, 8f, 8f, 8f), active: false);
            var art = picture.AddBehaviour<Image>();
            (art.assetPath, art.preserveAspect, art.cornerRadius) = (file, true, 14f);
            shown.Add(picture);
        }

        // Keeps the order of Pictures. All of them start inactive and fill the same frame, so one
        // has to be switched on for anything to show.
        switcher.obj = [.. shown];
        return switcher;
    }

    private static SceneObject[] ModeCaptions(UiBuilder ui, SceneObject canvas)
    {
        // Indexed by mode number, as DropDWong receives it. All captions share one place and start
        // inactive, so two shown together would overlap.
        var captions = new SceneObject[Modes.Length];
        for (var i = 0; i < Modes.Length; i++)
        {
            var caption = ui.Box("Mode " + i + " Caption", canvas, new Vector2(0.5f, 0f), new Vector2(520f, 64f), new Vector2(0f, MenuHeight + 20f), new Vector2(0.5f, 0f), active: false);
            PanelVideo.Landscape(caption, LeftQuarter, LeftQuarter, new Vector2(0.5f, 0f), new Vector2(520f, 64f), new Vector2(0f, MenuHeight + 20f));
            ui.Fill(caption, "#3CC3A0C8", 32f);
            ui.Label(ui.Stretch("Text", caption), Modes[i], 32f, UiBuilder.Ink);
            captions[i] = caption;
        }

        return captions;
    }

    /// <summary>
    /// Fills three arrays: modeButtons by mode number, the other two by group number. Group and
    /// mode buttons send the same dian message to the menu object, with a mode number as text.
    /// </summary>
    private static void ModeMenu(UiBuilder ui, SceneObject canvas, SceneObject menuObject, out Button[] modeButtons, out Button[] groupButtons, out SceneObject[] groupPanels)
    {
        // The shade is a band of its own so that it keeps the full width when the menu moves to
        // the left half in landscape. It takes no hits, so it does not catch presses meant for
        // what lies behind it.
        ui.Fill(ui.Band("Menu Shade", canvas, 0f, MenuHeight, 0f), "#0B0F1400", 0f, "#0B0F14D8").raycastTarget = false;
        var menu = ui.Band("Menu", canvas, 0f, MenuHeight, 0f);
        // In landscape the menu, the captions and the hover label keep to the left half, clear of an open panel.
        PanelVideo.Landscape(menu, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, MenuHeight), Vector2.Zero);
        modeButtons = new Button[Modes.Length];
        groupButtons = new Button[Groups.Length];
        groupPanels = new SceneObject[Groups.Length];
        const float groupWidth = 320f;
        for (var g = 0; g < Groups.Length; g++)
        {
            var (caption, first, last) = Groups[g];
            // Centres the row for exactly three groups: x is -344, 0 and 344, and the buttons span
            // 3 × 320 + 2 × 24 = 1008 of the 1080 width. Another number of groups needs a formula
            // like the one for the modes below.
            var x = (g - 1) * (groupWidth + 24f);
            // A group button carries its first mode's number, so pressing group 1 asks for mode 2.
            groupButtons[g] = ui.Button("Group " + g, menu, new Vector2(0.5f, 0f), new Vector2(groupWidth, 88f), new Vector2(x, 30f), caption, "#FFFFFF2E", menuObject, nameof(DropDWong.dian), 34f, Number(first)).GetBehaviour<Button>()!;
            // With the pivot on the bottom edge, the offset of 30 is where the button begins. It
            // then spans 30 to 118 and stays below the mode row, which starts at 140.
            groupButtons[g].Object.GetBehaviour<RectBox>()!.pivot = new Vector2(0.5f, 0f);

            // The group's modes in a row above the group buttons, shown while one of them is current.
            var row = ui.Band("Group Panel " + g, menu, 0f, 90f, 140f, active: false);
            groupPanels[g] = row;
            var count = last - first + 1;
            const float modeWidth = 240f;
            for (var m = first; m <= last; m++)
            {
                // Spreads any count evenly about the centre. Four modes give (0 - 1.5) × 256 =
                // -384, then -128, 128 and 384; three give -256, 0 and 256.
                var mx = ((m - first) - ((count - 1) / 2f)) * (modeWidth + 16f);
                modeButtons[m] = ui.Button("Mode " + m, row, new Vector2(0.5f, 0.5f), new Vector2(modeWidth, 80f), new Vector2(mx, 0f), Modes[m], "#3CC3A066", menuObject, nameof(DropDWong.dian), 28f, Number(m)).GetBehaviour<Button>()!;
            }
        }
    }

    /// <summary>
    /// Builds the point panel, hidden at first. The card holds the heading, picture and text, while
    /// the video view sits beside the card on the panel root and has to be placed to match it by
    /// calculation.
    /// </summary>
    private static SceneObject Panel(UiBuilder ui, SceneObject canvas, SceneObject panelBehaviours, out PanelParts parts)
    {
        const float cardBottom = 30f;
        const float cardHeight = 1150f;
        // Distance from the card's top to the text or video. The picture frame above ends at 105 +
        // 480 = 585, leaving a gap of 15.
        const float contentTop = 600f;
        // Below the row of controls under the top bar.
        const float landscapeTop = TopBarHeight + 130f;

        // The panel root spans the screen without taking hits, so full screen centres the video on it.
        var panel = ui.Stretch("Panel", canvas, active: false);
        var card = ui.Band("Card", panel, 0f, cardHeight, cardBottom, 30f);
        // In landscape the card fills the right half, inset 30 at each side. The size loses 30 +
        // 300 = 330 in height and the centre moves down by 135, which leaves 30 free at the bottom
        // and 300 at the top.
        PanelVideo.Landscape(card, new Vector2(0.5f, 0f), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-60f, -(cardBottom + landscapeTop)), new Vector2(0f, (cardBottom - landscapeTop) / 2f));
        ui.Fill(card, "#16202AFF", 40f, "#0E151CFF");
        var heading = ui.Box("Heading", card, new Vector2(0f, 1f), new Vector2(600f, 90f), new Vector2(40f, -10f));
        ui.Label(heading, "部件详情 Point", 34f, UiBuilder.Muted, TextAlignment.MiddleLeft);
        ui.Button("Close", card, new Vector2(1f, 1f), new Vector2(90f, 90f), new Vector2(-24f, -10f), "✕", "#FFFFFF24", panelBehaviours, nameof(NteId.guan), 42f);

        var frame = ui.Box("Picture Frame", card, new Vector2(0.5f, 1f), new Vector2(980f, 480f), new Vector2(0f, -105f), new Vector2(0.5f, 1f));
        ui.Fill(frame, "#0B1016FF", 24f);
        var picture = ui.Fill(ui.Stretch("Rimag", frame, new Vector4(6f, 6f, 6f, 6f)), "#FFFFFFFF", 20f);
        picture.preserveAspect = true;

        // The height is what remains of the card: 1150 - 600 - 30 = 520. The description below
        // ends at 90 + 420 = 510, so it just fits.
        var textView = ui.Box("txOB", card, new Vector2(0.5f, 1f), new Vector2(980f, cardHeight - contentTop - 30f), new Vector2(0f, -contentTop), new Vector2(0.5f, 1f), active: false);
        var title = ui.Label(ui.Box("Title", textView, new Vector2(0.5f, 1f), new Vector2(980f, 76f), Vector2.Zero, new Vector2(0.5f, 1f)), "", 44f, UiBuilder.Ink, TextAlignment.MiddleLeft);
        var description = ui.Label(ui.Box("Description", textView, new Vector2(0.5f, 1f), new Vector2(980f, 420f), new Vector2(0f, -90f), new Vector2(0.5f, 1f)), "", 34f, UiBuilder.Muted, TextAlignment.UpperLeft);

        // On the panel root, placed over the card where the text goes.
        var videoTop = cardBottom + cardHeight - contentTop;
        // Offsets here count from the screen's centre. The content top is 30 + 1150 - 600 = 580
        // above the bottom, half the video's height is 270 and half the 1920 screen is 960, so the
        // centre lies at 580 - 270 - 960 = -650.
        var videoView = ui.Box("viOB", panel, new Vector2(0.5f, 0.5f), new Vector2(960f, 540f), new Vector2(0f, videoTop - 270f - (Canvas.ReferenceHeight / 2f)), active: false);
        ui.Fill(videoView, "#000000FF", 20f);
        const float landscapeVideoHeight = 900f;
        // Puts the video's top edge 300 + 600 = 900 below the screen's top, level with the card's
        // content. On a height of 1920 the centre is 960 - 300 - 600 - 450 = -390. The card's size
        // or top margin cannot change without this following.
        var landscapeCentre = (Canvas.ReferenceHeight / 2f) - landscapeTop - contentTop - (landscapeVideoHeight / 2f);
        PanelVideo.Landscape(videoView, new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120f, landscapeVideoHeight), new Vector2(0f, landscapeCentre));
        var player = PanelVideo.Screen(ui, videoView);

        parts = new PanelParts(card, picture, textView, videoView, title, description, player);
        return panel;
    }

    /// <summary>
    /// Button arguments are text, so the mode number is written in a form that does not depend on
    /// the machine's culture.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries the panel's pieces back to Build, which passes the card to the picture switcher and
    /// the rest to NteId and the video controls.
    /// </summary>
    private sealed record PanelParts(SceneObject Card, Image Picture, SceneObject TextView, SceneObject VideoView, Text Title, Text Description, Showroom.Platform.Media.MediaPlayer Player);
}

/// <summary>What the interface builder hands back: its roots.</summary>
internal sealed class ShowroomUi
{
    /// <summary>
    /// Filled at the end of Build; the layout step writes these after the stage's roots.
    /// </summary>
    public List<SceneObject> Roots { get; } = [];
}
