using System.Numerics;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// The program's own exploded-view scene: the sample saloon floating on a turntable above the
/// studio floor, an idle-circling orbit camera, the controls on screen and a home control. The
/// exploded poses and the floor's depth are added when the scene is prepared (the scene tool's
/// <c>exploded-view</c>), since both follow from the parts' poses.
/// </summary>
public static class ExplodedViewScene
{
    public const string SceneName = "ExplodedView";

    /// <summary>The object <c>mouse3</c> turns and scales, at the vehicle's centre; the orbit camera circles it.</summary>
    public const string TurntableName = "Turntable";

    /// <summary>The model's own root node, whose children are the parts.</summary>
    public const string PartsRootName = "Saloon";

    /// <summary>The studio's holder, which the preparation lowers below the reach of the turned and scaled parts.</summary>
    public static string FloorName => ModelTree.ContainerName(StudioModel.File);

    public const string ModelFile = SampleVehicles.SaloonFile;

    public const string ExplodeKey = "E";

    public const float AnimationTime = 1.5f;

    public const float CameraDistance = 17f;

    private const double FloorWidening = 6;

    /// <summary>
    /// Seen from ahead and to the left, a little above. The orbit camera starts from unsigned angles,
    /// so its heading and pitch here lie in [0, 180]; the vehicle is turned round on the turntable
    /// to face it.
    /// </summary>
    private const float CameraHeading = 50f;
    private const float CameraPitch = 16f;

    private static readonly string[] ControlLines =
    [
        "E  拆解 / 组装  Explode / assemble",
        "右键拖动  旋转  Right-drag: turn",
        "按住右键 + “+” / “−”  缩放  Right + “+” / “−”: pinch",
        "滚轮  远近  Wheel: zoom",
        "左键拖动  环绕  Left-drag: orbit",
        "Esc  返回主页  Back to home",
    ];

    /// <summary>The models the scene names, by their path below the assets folder.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Bytes)> Models { get; } =
    [
        (ModelFile, SampleVehicles.Saloon),
        (StudioModel.File, StudioModel.Glb),
    ];

    /// <summary>The scene without exploded poses, the floor straight under the turntable.</summary>
    public static byte[] SceneFile(byte[] saloon, byte[] studio)
    {
        var asset = Read(ModelFile, saloon);
        var turntable = new SceneNode(TurntableName);
        // Turned to face the camera (the file faces +Z; the layout wants its front at -X) and moved
        // so the vehicle's centre sits on the turntable.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Showrooms.VehicleFit.Turn(SampleVehicles.Front);
        var heading = Platform.Mathematics.Euler.FromRotation(turn).Y;
        var centre = -Vector3.Transform(asset.Bounds.Centre, turn);
        var vehicle = ModelSceneNodes.Holder(asset, ModelFile).At(centre.X, centre.Y, centre.Z).Turned(0, heading, 0)
            .With("ExplodePartManager", ("m_animationTime", (double)AnimationTime), ("m_key", ExplodeKey));
        turntable.Holding(vehicle);
        turntable.With("mouse3", ("target1", turntable), ("y", 0.0));

        var ui = Canvas(out var home);
        return SceneFileWriter.Write(SceneName,
        [
            Camera(turntable),
            new SceneNode("Sky").With("Sky", ("zenith", "#3A4457FF"), ("horizon", "#C3CAD4FF"), ("ground", "#8D939BFF"), ("ambientIntensity", 1.0)),
            new SceneNode("Key Light").Turned(55, 20, 0).With("Light", ("intensity", 2.4), ("shadows", true)),
            Studio(studio),
            turntable,
            home,
            ui,
        ]);
    }

    /// <summary>
    /// The studio's floor without its plinth (nothing stands on it). Far below the vehicle, so widened
    /// to run out near the horizon, where the sky's ground takes its tone.
    /// </summary>
    private static SceneNode Studio(byte[] studio)
    {
        var holder = ModelSceneNodes.Holder(Read(StudioModel.File, studio), StudioModel.File).Sized(FloorWidening, 1, FloorWidening);
        holder.Children.SelectMany(c => c.Children).Single(n => n.Name == "Plinth").Inactive();
        return holder;
    }

    private static ModelAsset Read(string file, byte[] bytes) =>
        GltfReader.Read(bytes, file, null, file, line => throw new InvalidOperationException("The generated " + file + " reads with a fault: " + line));

    private static SceneNode Camera(SceneNode target)
    {
        var turn = Platform.Mathematics.Euler.ToRotation(CameraPitch, CameraHeading, 0f);
        var eye = -Vector3.Transform(Vector3.UnitZ, turn) * CameraDistance;
        return new SceneNode("Main Camera").Tagged("MainCamera").At(eye.X, eye.Y, eye.Z).Turned(CameraPitch, CameraHeading, 0)
            .With("Camera", ("clearFlags", "Skybox"), ("fieldOfView", 40.0), ("farClip", 300.0))
            .With("CameraRotate", ("targetObject", target), ("averageDistance", (double)CameraDistance), ("maxDistance", 40.0), ("minDistance", 2.0), ("yMinLimit", 0));
    }

    /// <summary>Title, the controls card and the home button; <paramref name="home"/> is the object the button and Esc send "quit" to.</summary>
    private static SceneNode Canvas(out SceneNode home)
    {
        home = new SceneNode("HomeControl").With("YSpost").With("KeyMessage", ("key", "Escape"), ("operation", "quit"));
        var title = Label("Title", "拆解视图 · Exploded view", 50, 84, "#F2F5F8FF", "UpperLeft", Anchored(0, 1, 640, 70, 48, -52), Anchored(0, 1, 1500, 110, 60, -50));
        var subtitle = Label("Subtitle", "轿车 Saloon · 按 E 拆解  Press E to explode", 36, 50, "#E4E9EFFF", "UpperLeft", Anchored(0, 1, 900, 50, 48, -128), Anchored(0, 1, 1500, 70, 60, -180));
        var lines = Label("Lines", string.Join("\n", ControlLines), 34, 48, "#EEF2F6FF", "UpperLeft", Stretched(-56, -40), Stretched(-80, -56));
        var card = Boxed("Controls", Anchored(0, 0, 984, 372, 48, 48), Anchored(0, 0, 1320, 500, 60, 60))
            .With("Image", ("colour", "#101820B8"), ("raycastTarget", false), ("cornerRadius", 28.0))
            .Holding(lines);

        var label = Label("Label", "返回主页 Home", 38, 52, "#F2F5F8FF", "MiddleCenter", Stretched(0, 0), Stretched(0, 0));
        var button = Boxed("Home", Anchored(1, 1, 300, 96, -40, -40), Anchored(1, 1, 400, 128, -60, -50))
            .With("Image", ("colour", "#FFFFFF2E"), ("raycastTarget", true), ("cornerRadius", 48.0))
            .With("Button", ("target", home), ("operation", "quit"))
            .Holding(label);

        return new SceneNode("Canvas")
            .With("RectBox", Stretched(0, 0))
            .With("Canvas")
            .With("GraphicRaycaster")
            .Holding(title, subtitle, card, button);
    }

    /// <summary>A UI object placed by its portrait box, and by its landscape box while the window is wider than high.</summary>
    private static SceneNode Boxed(string name, (string, object)[] portrait, (string, object)[] landscape, double landscapeFontSize = 0) =>
        new SceneNode(name).With("RectBox", portrait).With("LandscapeBox", [.. landscape, ("fontSize", landscapeFontSize)]);

    private static SceneNode Label(string name, string text, double size, double landscapeSize, string colour, string alignment, (string, object)[] portrait, (string, object)[] landscape) =>
        Boxed(name, portrait, landscape, landscapeSize)
            .With("Text", ("colour", colour), ("raycastTarget", false), ("text", text), ("fontSize", size), ("alignment", alignment), ("wrap", false));

    /// <summary>Over the parent's whole box, less <paramref name="w"/> by <paramref name="h"/> (negative: inset).</summary>
    private static (string, object)[] Stretched(double w, double h) =>
        [("anchorMin", new[] { 0.0, 0.0 }), ("anchorMax", new[] { 1.0, 1.0 }), ("pivot", new[] { 0.5, 0.5 }), ("sizeDelta", new[] { w, h }), ("anchoredPosition", new[] { 0.0, 0.0 })];

    /// <summary>A box on one anchor point of its parent (a corner), its pivot on that point, of a size, moved by an offset (y up).</summary>
    private static (string, object)[] Anchored(double ax, double ay, double w, double h, double x, double y) =>
        [("anchorMin", new[] { ax, ay }), ("anchorMax", new[] { ax, ay }), ("pivot", new[] { ax, ay }), ("sizeDelta", new[] { w, h }), ("anchoredPosition", new[] { x, y })];
}
