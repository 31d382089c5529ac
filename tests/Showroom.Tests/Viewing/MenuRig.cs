using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Tests.Models;
using Showroom.Platform.UI;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// A mode menu wired as a showroom wires it: nine mode buttons, three groups, the orbit camera,
/// the preset camera object with its presets and clamped camera, the animated door and its cover.
/// It starts the opposite way from a mode that switches the orbit camera on: preset camera on,
/// orbit camera off, every menu object in the wrong state, so each step of a switch shows.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public static readonly Vector3 CabinPivotAt = new(0f, 1.2f, 0.1f);

    public const float DoorSeconds = 4f;

    private const string DoorLeaf = "Leaf";

    public MenuRig()
    {
        var world = Rig.World;
        Orbit = Rig.AddOrbit(new Vector3(0f, 0.5f, 0f));
        Orbit.pivotOffset = new Vector3(0f, 0.3f, 0f);
        Orbit.targetX = 10f;
        Orbit.targetY = 5f;
        Orbit.targetDistance = 6f;
        ArrivalPivot = Orbit.pivot!;
        CabinPivot = world.CreateObject("Cabin Pivot").Transform;
        CabinPivot.Position = CabinPivotAt;
        PresetObject = world.CreateObject("Preset Camera");
        Preset = PresetObject.AddBehaviour<ZelmorSmoothUi3DCamera1>();
        Presets = PresetObject.AddBehaviour<redCam>();
        Presets.cam1 = Preset;
        Door = world.CreateObject("Door").AddBehaviour<AnimationPlayer>();
        world.CreateObject(DoorLeaf, Door.Object);
        ModelArrival.Deliver(Door, DoorModel());
        Cover = world.CreateObject("Cover");
        Menu = world.CreateObject("Mode Menu").AddBehaviour<DropDWong>();
        Menu.xin = [CabinPivot];
        Menu.obj2 = [.. Enumerable.Range(0, 9).Select(i => world.CreateObject($"Mode Object {i}"))];
        Menu.quan = [world.CreateObject("Quan 0"), world.CreateObject("Quan 1")];
        Menu.bnts = [.. Enumerable.Range(0, 9).Select(i => ModeButton($"Mode {i}", i, 100 * i))];
        Menu.bnts2 = [.. new[] { 0, 2, 5 }.Select((first, g) => ModeButton($"Group {g}", first, 1000 + (100 * g)))];
        Menu.btnObj = [.. Enumerable.Range(0, 3).Select(g => world.CreateObject($"Group Panel {g}"))];
        Menu.Ccamrea = Orbit;
        Menu.c2 = PresetObject;
        Menu.c3 = Door.Object;
        Menu.zhe = Cover;
        Rig.Step();

        foreach (var b in Menu.bnts.Concat(Menu.bnts2))
        {
            b.interactable = false;
        }

        foreach (var o in Menu.quan)
        {
            o.SetActive(false);
        }

        Orbit.Object.SetActive(false);
        Door.Object.SetActive(false);
        Cover.SetActive(false);
    }

    public ViewingRig Rig { get; } = new();

    public ZelmorSmoothUi3DCamera Orbit { get; }

    public Transform ArrivalPivot { get; }

    public Transform CabinPivot { get; }

    public SceneObject PresetObject { get; }

    public ZelmorSmoothUi3DCamera1 Preset { get; }

    public redCam Presets { get; }

    /// <summary>The animated object's player, with a model whose one clip swings a leaf for <see cref="DoorSeconds"/>.</summary>
    public AnimationPlayer Door { get; }

    public SceneObject Cover { get; }

    public DropDWong Menu { get; }

    /// <summary>Runs frames for that many seconds of engine time.</summary>
    public void Wait(float seconds) => Rig.Step((int)MathF.Ceiling(seconds * 60f));

    public void Dispose() => Rig.Dispose();

    private static ModelAsset DoorModel()
    {
        var swing = new AnimationChannel(0, AnimationPath.Translation, Interpolation.Linear, [0f, DoorSeconds], [0f, 0f, 0f, 1f, 0f, 0f]);
        return TestModels.Asset([TestModels.Node(DoorLeaf)], clips: [new AnimationClip("open", [swing])], key: "door.glb");
    }

    private Button ModeButton(string name, int mode, float below)
    {
        var b = Rig.AddButton(name, below);
        b.target = Menu.Object;
        b.operation = "dian";
        b.argument = mode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return b;
    }
}
