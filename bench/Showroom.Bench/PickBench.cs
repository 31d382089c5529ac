/*
 * Builds a scene for each of two models, gives every rendered part and ball a collider and a
 * ClickCounter, and replays one list of screen points through the engine and through PlainPicker.
 * Setup order matters: PlainPicker copies the camera and collider placements when constructed, so
 * everything must be in place by then and stay still afterwards. It also helps choose the click
 * points before it serves as the timed peer. Each side raises its own count in the shared
 * ClickCounters, and Verify compares these after timing, so a ratio is reported only when both
 * sides agree on what was hit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.ContentBuilder.Vehicles;

namespace Showroom.Bench;

/// <summary>
/// A click on a vehicle with 76 hotspot balls, mesh colliders on every part: the sample saloon
/// with a ball on each anchor, then a model of 200,000 triangles. The engine's release frame up
/// to the click hook, against a plain loop testing the same colliders with the same triangle
/// trees and calling the same hook.
/// </summary>
internal static class PickBench
{
    public const string Name = "pick-click";
    public const double Goal = 2.0;
    private const int Balls = 76;
    private const float BallRadius = 0.05f;
    private const int ClicksPerRound = 400;
    private const float FrameSeconds = 1f / 60f;

    public static IEnumerable<string> Run()
    {
        var notes = new List<string>();
        var saloon = GltfReader.Read(SampleVehicles.Saloon(), SampleVehicles.SaloonFile, null, SampleVehicles.SaloonFile, notes.Add);
        if (notes.Count > 0)
        {
            // Any note from the reader stops the run, so the figures never come from a model that
            // was read with complaints.
            throw new InvalidOperationException($"{Name}: reading the saloon logged: {notes[0]}");
        }

        // The sample saloon with a ball on each of its 76 anchors, as the showroom places them.
        var anchors = SampleVehicles.AnchorNames.ToHashSet(StringComparer.Ordinal);
        // Each ball becomes a child of the part bearing an anchor's name, at zero offset, so it
        // sits exactly on that part's origin.
        foreach (var line in Run("saloon", saloon, (world, car, holder) =>
            [.. holder.GetBehaviour<ModelInstance>()!.Parts().Values.Where(o => anchors.Contains(o.Name)).Select(o => (o, Vector3.Zero))]))
        {
            yield return line;
        }

        // A model of 200,000 triangles, for what a heavy car costs; its balls spread over the shell.
        foreach (var line in Run("200k triangles", VehicleLikeModel.Build(), (world, car, holder) =>
            [.. VehicleLikeModel.HotspotPlaces(Balls).Select(p => (car, p))]))
        {
            yield return line;
        }
    }

    /// <summary>
    /// The balls callback gives a parent and a position local to it for each ball. It is called
    /// after the model is instantiated, since the saloon's places are looked up among the holder's
    /// parts. As an iterator, this does its work only when the caller enumerates it, and the world
    /// is disposed when that ends.
    /// </summary>
    private static IEnumerable<string> Run(string label, ModelAsset asset, Func<World, SceneObject, SceneObject, List<(SceneObject Parent, Vector3 At)>> balls)
    {
        using var bench = new BenchWorld();
        var world = bench.World;
        var host = bench.Host;

        // Building every part's tree is the one-off cost of the first pick; timed apart.
        var build = Stopwatch.StartNew();
        foreach (var mesh in asset.Meshes)
        {
            MeshBvh.For(mesh, asset.Materials);
        }

        build.Stop();

        var car = world.CreateObject("car");
        car.Transform.EulerAngles = new Vector3(0, 15, 0);
        var holder = ModelTree.Instantiate(world, asset, asset.Key, car);
        // Order matters here: the parts' counters go in first and the balls' after them, so the
        // last 76 entries are the balls in creation order.
        var targets = new List<ClickCounter>();
        foreach (var renderer in car.GetBehavioursInChildren<MeshRenderer>())
        {
            renderer.Object.AddBehaviour<Collider>().kind = ColliderKind.Mesh;
            targets.Add(renderer.Object.AddBehaviour<ClickCounter>());
        }

        var placed = balls(world, car, holder);
        // The exact count is required because the ball loop below finds counters by counting back
        // from the end of targets.
        if (placed.Count != Balls)
        {
            throw new InvalidOperationException($"{Name}: {placed.Count} places for balls on the {label}, not {Balls}");
        }

        var ballObjects = new List<SceneObject>();
        foreach (var (parent, at) in placed)
        {
            var ball = world.CreateObject($"ball {ballObjects.Count}", parent);
            ball.Transform.LocalPosition = at;
            var collider = ball.AddBehaviour<Collider>();
            collider.kind = ColliderKind.Sphere;
            collider.radius = BallRadius;
            targets.Add(ball.AddBehaviour<ClickCounter>());
            ballObjects.Add(ball);
        }

        var eye = world.CreateObject("camera");
        eye.Transform.Position = new Vector3(4.2f, 1.7f, -4.2f);
        eye.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var camera = eye.AddBehaviour<Camera>();
        var (width, height) = (host.ScreenWidth, host.ScreenHeight);

        // Taken only after the camera and all colliders are placed, because the picker keeps
        // copies and would not notice a later move.
        var plain = new PlainPicker(camera, width, height, car.GetBehavioursInChildren<Collider>());

        // Where the clicks land: on a dozen of the balls in sight, and on a grid over the car (body, glass, wheels, a few misses).
        var points = new List<Vector2>();
        for (var i = 0; i < Balls && points.Count < 12; i++)
        {
            var s = camera.WorldToScreenPoint(ballObjects[i].Transform.Position, width, height);
            var at = new Vector2(s.X, s.Y);
            // With 76 balls, i = 0 reads targets[^76], the first ball, and i = 75 reads
            // targets[^1], the last. A ball hidden behind a solid part or another ball picks a
            // different target and is passed over; one behind glass still counts, as Pick prefers
            // solid hits.
            if (plain.Pick(at) == targets[^(Balls - i)])
            {
                points.Add(at);
            }
        }

        for (var gy = 0; gy < 4; gy++)
        {
            for (var gx = 0; gx < 5; gx++)
            {
                // Columns run from 0.15 to 0.85 of the width and rows from 0.38 to 0.59 of the
                // height. These 20 points are added whatever they hit, so the list is never empty
                // and the modulo below can't divide by zero.
                points.Add(new Vector2(width * (0.15f + (0.175f * gx)), height * (0.38f + (0.07f * gy))));
            }
        }

        var input = new RawInput(Vector2.Zero, false, false, false, 0f, null, null, width, height, FirstFrame: true);
        // The one frame flagged FirstFrame is spent here, outside the timing.
        world.RunFrame(FrameSeconds, input);
        input = input with { FirstFrame = false };

        var oursNext = 0;
        var peerNext = 0;
        var result = Harness.CompareMeasured(
            $"{Name} ({label})",
            () =>
            {
                var at = points[oursNext++ % points.Count];
                // The press needs a frame of its own, left untimed; the next frame has the button
                // up at the same point, and only that release is measured.
                world.RunFrame(FrameSeconds, input with { MousePosition = at, Left = true });
                var start = Stopwatch.GetTimestamp();
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                return Stopwatch.GetTimestamp() - start;
            },
            () =>
            {
                // The peer has its own index, also from zero, so both sides walk the points in the
                // same order however the harness interleaves them.
                var at = points[peerNext++ % points.Count];
                var start = Stopwatch.GetTimestamp();
                plain.Pick(at)?.PlainClick();
                return Stopwatch.GetTimestamp() - start;
            },
            iterationsPerRound: ClicksPerRound,
            rounds: 15,
            warmupRounds: 3);

        bench.EnsureQuiet(Name);
        Verify(targets, oursNext, peerNext);

        // Verify has already shown both counts equal, so the engine's count alone tells whether a
        // target was reached.
        var hitBalls = targets.Count(t => t.Object.Name.StartsWith("ball", StringComparison.Ordinal) && t.Engine > 0);
        var hitParts = targets.Count(t => !t.Object.Name.StartsWith("ball", StringComparison.Ordinal) && t.Engine > 0);
        yield return result.Format(Goal);
        yield return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name} ({label}): {VehicleLikeModel.Triangles(asset):N0} triangles in {asset.Meshes.Count} meshes, {Balls} balls; {points.Count} click points reach {hitBalls} balls and {hitParts} parts; trees built once in {build.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>Both sides clicked the same points in the same order, so every collider's counts must agree.</summary>
    private static void Verify(List<ClickCounter> targets, int oursClicks, int peerClicks)
    {
        // Totals are compared first: with a different number of clicks, the counts per target
        // would differ even if every pick agreed.
        if (oursClicks != peerClicks)
        {
            throw new InvalidOperationException($"{Name}: {oursClicks} engine clicks against {peerClicks} plain ones");
        }

        foreach (var t in targets)
        {
            if (t.Engine != t.Plain)
            {
                throw new InvalidOperationException($"{Name}: '{t.Object.Name}' got {t.Engine} engine clicks and {t.Plain} plain ones");
            }
        }
    }

    /// <summary>Counts click hooks from the engine and calls from the plain loop apart.</summary>
    private sealed class ClickCounter : Behaviour
    {
        /// <summary>
        /// Neither count is ever reset, so clicks from warm-up rounds are included on both sides.
        /// </summary>
        public long Engine { get; private set; }

        public long Plain { get; private set; }

        public void PlainClick() => Plain++;

        protected override void OnClickRelease() => Engine++;
    }

    /// <summary>
    /// The plainest honest pick: the camera's ray by the pinhole formula, world-space spheres and
    /// each part's inverse placement taken once, every collider tested in a loop: the nearest
    /// solid hit, else the nearest glass.
    /// </summary>
    private sealed class PlainPicker
    {
        private readonly Vector3 _eye;
        private readonly Vector3 _forward;
        private readonly Vector3 _right;
        private readonly Vector3 _up;
        private readonly float _tan;
        private readonly int _width;
        private readonly int _height;
        private readonly (Vector3 Centre, float Radius, ClickCounter Target)[] _spheres;
        private readonly (Matrix4x4 ToLocal, Matrix4x4 ToWorld, MeshBvh Tree, ClickCounter Target)[] _meshes;

        public PlainPicker(Camera camera, int width, int height, List<Collider> colliders)
        {
            var t = camera.Transform;
            (_eye, _forward, _right, _up) = (t.Position, t.Forward, t.Right, t.Up);
            // Tangent of half the field of view, converted from degrees: 60 gives tan 30°, about
            // 0.577. Pick applies it to the vertical as it is and to the horizontal after scaling
            // by the aspect.
            _tan = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
            (_width, _height) = (width, height);
            // The radius is scaled by the X scale alone, so a ball of 0.05 under a scale of 2 is
            // tested as 0.1.
            _spheres = [.. colliders.Where(c => c.kind == ColliderKind.Sphere).Select(c => (c.Transform.Position, c.radius * c.Transform.LossyScale.X, c.GetBehaviour<ClickCounter>()!))];
            _meshes = [.. colliders.Where(c => c.kind == ColliderKind.Mesh).Select(c =>
            {
                var renderer = c.GetBehaviour<MeshRenderer>()!;
                var toWorld = c.Transform.LocalToWorld;
                Matrix4x4.Invert(toWorld, out var toLocal);
                return (toLocal, toWorld, MeshBvh.For(renderer.Mesh!, renderer.Asset!.Materials), c.GetBehaviour<ClickCounter>()!);
            })];
        }

        /// <summary>
        /// Returns the counter under a screen point, or null on a miss. On a 1280 x 720 screen, the
        /// point (960, 180) gives nx = 0.5 x 1.778 = 0.889 and ny = 0.5; ny is flipped because
        /// screen Y grows downwards.
        /// </summary>
        public ClickCounter? Pick(Vector2 at)
        {
            // The cast keeps this from being an integer division, which would turn 1280 / 720 into
            // 1.
            var aspect = _width / (float)_height;
            var nx = ((2f * at.X / _width) - 1f) * aspect;
            var ny = 1f - (2f * at.Y / _height);
            // Unit length makes t a world distance and lets the sphere equation below drop its
            // squared term's factor.
            var d = Vector3.Normalize(_forward + (_right * nx * _tan) + (_up * ny * _tan));
            ClickCounter? solid = null;
            ClickCounter? glass = null;
            var solidT = float.PositiveInfinity;
            var glassT = float.PositiveInfinity;
            foreach (var (centre, radius, target) in _spheres)
            {
                var oc = _eye - centre;
                var b = Vector3.Dot(oc, d);
                // Solves t² + 2bt + c = 0. For a ball of radius 0.05 centred 5 ahead, b = -5, c =
                // 24.9975 and disc = 0.0025, so the near hit is t = 4.95. A negative disc means
                // the ray passes by.
                var disc = (b * b) - (oc.LengthSquared() - (radius * radius));
                if (disc >= 0f)
                {
                    var t = -b - MathF.Sqrt(disc);
                    // A negative near root means the eye is inside the sphere or past it. Inside,
                    // the far root is positive and is used; past it, that is negative too and the
                    // test below rejects it.
                    if (t < 0f)
                    {
                        t = -b + MathF.Sqrt(disc);
                    }

                    if (t >= 0f && t < solidT)
                    {
                        (solid, solidT) = (target, t);
                    }
                }
            }

            foreach (var (toLocal, toWorld, tree, target) in _meshes)
            {
                var o = Vector3.Transform(_eye, toLocal);
                // The direction is turned and scaled but not moved, and not normalized again, so s
                // and g count in lengths of ld.
                var ld = Vector3.TransformNormal(d, toLocal);
                var (s, g) = tree.Raycast(o, ld);
                // Infinity stands for no hit. Glass is looked at only when the part has no solid
                // hit, which loses nothing, since any solid hit beats all glass in the end.
                if (s < float.PositiveInfinity)
                {
                    // The hit point is carried back to world space so that its distance compares
                    // with the spheres' t, whatever the part's scale.
                    var t = Vector3.Distance(_eye, Vector3.Transform(o + (ld * s), toWorld));
                    if (t < solidT)
                    {
                        (solid, solidT) = (target, t);
                    }
                }
                else if (g < float.PositiveInfinity)
                {
                    var t = Vector3.Distance(_eye, Vector3.Transform(o + (ld * g), toWorld));
                    if (t < glassT)
                    {
                        (glass, glassT) = (target, t);
                    }
                }
            }

            // A solid hit wins even when glass is nearer: with a window at 2 and a ball behind it
            // at 3, the ball is picked.
            return solid ?? glass;
        }
    }
}
