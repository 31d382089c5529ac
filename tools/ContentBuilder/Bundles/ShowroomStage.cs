using System.Numerics;
using Showroom.ContentBuilder.Showrooms;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using ZTools;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>
/// The 3D half of a showroom layout: the studio and the vehicle with its colliders and door
/// animation, the sky and key light, the orbit camera framing the vehicle from outside, the preset
/// camera in the cabin, the pivots, and the hotspot builder with its template ball.
/// </summary>
internal sealed class ShowroomStage
{
    /// <summary>Vertical field of view of the orbit camera.</summary>
    public const float FieldOfView = VehicleFit.FieldOfView;

    /// <summary>The arrival view's heading and pitch: ahead of the vehicle and to its left, slightly above.</summary>
    public const float ArrivalHeading = 235f;
    public const float ArrivalPitch = 13f;

    public const float BallDiameter = 0.07f;

    public static readonly Colour BallColour = Colour.FromHex("#3CC3A0FF");

    /// <summary>The ball under the pointer: warm against the teal balls and the grey studio.</summary>
    public static readonly Colour BallHoverColour = Colour.FromHex("#FFB020FF");

    private ShowroomStage()
    {
    }

    public SceneObject OrbitObject { get; private set; } = null!;

    public ZelmorSmoothUi3DCamera Orbit { get; private set; } = null!;

    public SceneObject PresetObject { get; private set; } = null!;

    public ZelmorSmoothUi3DCamera1 Preset { get; private set; } = null!;

    public SceneObject Vehicle { get; private set; } = null!;

    public Transform CabinPivot { get; private set; } = null!;

    public SceneObject Hotspots { get; private set; } = null!;

    public SceneObject BallTemplate { get; private set; } = null!;

    public SceneObject Builder { get; private set; } = null!;

    public List<SceneObject> Roots { get; } = [];

    /// <summary>The objects the balls sit on, in the points' order.</summary>
    public List<SceneObject> Anchors { get; private set; } = [];

    /// <summary>Local ids whose anchors the placement would not find.</summary>
    public List<string> AnchorFaults { get; } = [];

    /// <summary>Lays the stage out under <paramref name="layout"/>, an inactive holder, so nothing starts.</summary>
    public static ShowroomStage Build(World world, SceneObject layout, ShowroomScene showroom)
    {
        var stage = new ShowroomStage();
        var sky = world.CreateObject("Sky", layout).AddBehaviour<Sky>();
        sky.zenith = Colour.FromHex(showroom.Sky.Zenith);
        sky.horizon = Colour.FromHex(showroom.Sky.Horizon);
        sky.ground = Colour.FromHex(showroom.Sky.Ground);
        sky.ambientIntensity = 1f;

        // A key light from above the front-left, where the arrival view looks from.
        var light = world.CreateObject("Key Light", layout);
        light.Transform.LocalEulerAngles = new Vector3(53f, 235f, 0f);
        var key = light.AddBehaviour<Light>();
        key.intensity = 2.4f;
        key.shadows = true;
        stage.Roots.AddRange([sky.Object, light]);

        var studio = Expand(world, layout, StudioModel.File, StudioModel.Glb());
        studio.Transform.LocalPosition = showroom.Ground - new Vector3(0f, StudioModel.PlinthHeight, 0f);
        // The studio takes the vehicle's shadow and casts none.
        foreach (var part in studio.GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
        {
            part.castShadows = false;
        }

        stage.Vehicle = ModelTree.Expand(world, layout, showroom.Asset, showroom.ModelFile, line => throw new InvalidOperationException(showroom.ModelFile + ": " + line));
        stage.Vehicle.Transform.LocalPosition = showroom.Fit.Position;
        stage.Vehicle.Transform.LocalRotation = showroom.Fit.Rotation;
        stage.Vehicle.Transform.LocalScale = new Vector3(showroom.Fit.Scale);
        stage.Roots.AddRange([studio, stage.Vehicle]);
        Solid(stage.Vehicle);
        stage.Anchors = HotspotAnchors.Build(world, stage.Vehicle, showroom.Asset, showroom.Anchors, stage.AnchorFaults);
        var doors = stage.Vehicle.AddBehaviour<AnimationPlayer>();
        doors.clip = showroom.DoorsClip ?? "";

        var centre = world.CreateObject("Vehicle Centre", layout);
        centre.Transform.LocalPosition = showroom.Fit.World.Centre;
        var cabin = world.CreateObject("Cabin Pivot", layout);
        cabin.Transform.LocalPosition = showroom.Fit.CabinPivot;
        stage.CabinPivot = cabin.Transform;
        stage.Roots.AddRange([centre, cabin]);

        stage.Cameras(world, layout, centre.Transform, showroom.Fit.ArrivalDistance);
        stage.Balls(world, layout);
        return stage;
    }

    private static SceneObject Expand(World world, SceneObject layout, string file, byte[] bytes)
    {
        var asset = GltfReader.Read(bytes, file, null, file, line => throw new InvalidOperationException("The generated " + file + " reads with a fault: " + line));
        return ModelTree.Expand(world, layout, asset, file, line => throw new InvalidOperationException(file + ": " + line));
    }

    /// <summary>Every part stops a pick at its triangles; glass (blended) lets it through to the cabin.</summary>
    private static void Solid(SceneObject vehicle)
    {
        foreach (var part in vehicle.GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
        {
            part.Object.AddBehaviour<Collider>().kind = ColliderKind.Mesh;
        }
    }

    private void Cameras(World world, SceneObject layout, Transform centre, float arrivalDistance)
    {
        OrbitObject = world.CreateObject("Main Camera", layout);
        OrbitObject.Tag = "MainCamera";
        var lens = OrbitObject.AddBehaviour<Camera>();
        lens.clearFlags = ClearFlags.Skybox;
        lens.background = Colour.White;
        lens.fieldOfView = FieldOfView;
        lens.nearClip = 0.05f;
        lens.farClip = 200f;
        Orbit = OrbitObject.AddBehaviour<ZelmorSmoothUi3DCamera>();
        var distance = arrivalDistance;
        Orbit.pivot = centre;
        (Orbit.x, Orbit.targetX, Orbit.y, Orbit.targetY) = (ArrivalHeading, ArrivalHeading, ArrivalPitch, ArrivalPitch);
        (Orbit.distance, Orbit.targetDistance) = (distance, distance);
        (Orbit.yMinLimit, Orbit.yMaxLimit) = (2f, 60f);
        (Orbit.xSpeed, Orbit.ySpeed) = (250f, 120f);
        var rotation = Euler.ToRotation(ArrivalPitch, ArrivalHeading, 0f);
        OrbitObject.Transform.LocalRotation = rotation;
        OrbitObject.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + centre.Position;
        var wide = OrbitObject.AddBehaviour<LookAroundLens>();
        (wide.orbit, wide.lens) = (Orbit, lens);
        var zoom = OrbitObject.AddBehaviour<OrbitWheelZoom>();
        (zoom.minDistance, zoom.maxDistance) = (distance * 0.625f, distance * 1.3f);

        // At the root, so its presets' positions are world positions; off until a preset mode.
        PresetObject = world.CreateObject("Preset Camera", layout, active: false);
        PresetObject.Transform.LocalPosition = redCam.InitialPosition;
        var presetLens = PresetObject.AddBehaviour<Camera>();
        presetLens.clearFlags = ClearFlags.Skybox;
        presetLens.background = Colour.White;
        presetLens.fieldOfView = 62f;
        presetLens.nearClip = 0.02f;
        presetLens.farClip = 200f;
        Preset = PresetObject.AddBehaviour<ZelmorSmoothUi3DCamera1>();
        // A drag across a portrait window (540 pixels, 54 axis units) sweeps the heading's 190°
        // range, one down its height (960 pixels) the pitch's 50°.
        (Preset.xSpeed, Preset.ySpeed) = (700f, 105f);
        PresetObject.AddBehaviour<redCam>().cam1 = Preset;
        Roots.AddRange([OrbitObject, PresetObject]);
    }

    private void Balls(World world, SceneObject layout)
    {
        Hotspots = world.CreateObject("Hotspots", layout);
        // The template is active under a hidden holder, so its clones under the hotspots show.
        var templates = world.CreateObject("Templates", layout, active: false);
        BallTemplate = world.CreateObject("Ball Template", templates);
        BallTemplate.Transform.LocalScale = new Vector3(BallDiameter);
        var shape = BallTemplate.AddBehaviour<Shape>();
        shape.kind = ShapeKind.Sphere;
        shape.colour = BallColour;
        var collider = BallTemplate.AddBehaviour<Collider>();
        collider.kind = ColliderKind.Sphere;
        collider.radius = 0.5f;
        BallTemplate.AddBehaviour<qiuDown>();

        Builder = world.CreateObject("Hotspot Builder", layout);
        var tables = addqian.BallCount + 1;
        var builder = (addqian)Builder.AddBehaviour(new addqian
        {
            fu = Hotspots,
            zi = BallTemplate,
            webid = new string[tables],
            name = new string[tables],
            selfid = new string[tables],
        });
        Builder.AddBehaviour(new HotspotPlacement { balls = builder, vehicle = Vehicle });
        Builder.AddBehaviour(new HotspotsAwaitModel { balls = Hotspots, model = Vehicle });
        Roots.AddRange([Hotspots, templates, Builder]);
    }
}
