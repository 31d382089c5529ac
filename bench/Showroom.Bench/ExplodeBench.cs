using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using ZTools;

namespace Showroom.Bench;

/// <summary>
/// A frame of an exploded view while every part of a vehicle-like tree is being moved, against
/// the same frame of the same tree with the parts standing still at the same poses.
/// </summary>
internal static class ExplodeBench
{
    public const string Name = "explode-frame";
    public const double Goal = 1.1;
    private const int Groups = 24;
    private const int PartsPerGroup = 14;
    private const int FramesPerRound = 200;

    public static Comparison Run()
    {
        using var moving = new BenchWorld();
        using var still = new BenchWorld();
        var ours = Vehicle(moving.World);
        var peer = Vehicle(still.World);

        // Explode half way, then hold the frame time at 0: every frame the routine applies the
        // half-way pose to every part again, and the still side gets the very poses it left.
        var idle = Input(moving.Host, []);
        moving.World.RunFrame(0f, idle with { FirstFrame = true });
        moving.World.RunFrame(0f, Input(moving.Host, [Key.E]));
        moving.World.RunFrame(0f, idle);
        moving.World.RunFrame(ours.AnimationTime / 2f, idle);
        still.World.RunFrame(0f, idle with { FirstFrame = true });
        CopyPoses(ours, peer);

        var result = Harness.Compare(
            Name,
            () => moving.World.RunFrame(0f, idle),
            () => still.World.RunFrame(0f, idle),
            iterationsPerRound: FramesPerRound,
            rounds: 15,
            warmupRounds: 3);

        moving.EnsureQuiet(Name);
        still.EnsureQuiet(Name);
        var first = Parts(ours)[0];
        if (moving.World.Routines.Count != 1 || still.World.Routines.Count != 0 || first.Transform.LocalPosition == first.InitialTransform!.Position
            || first.Transform.LocalPosition == first.FinalTransform!.Position)
        {
            throw new InvalidOperationException($"{Name}: the moving side is not part way through its animation");
        }

        CheckSamePoses(ours, peer);
        return result;
    }

    /// <summary>A body with groups of parts below it (wheels with their bolts, doors, seats …), some groups hidden.</summary>
    private static ExplodePartManager Vehicle(World world)
    {
        var root = world.CreateObject("Vehicle", active: false);
        for (var g = 0; g < Groups; g++)
        {
            var group = world.CreateObject($"group {g}", root, active: g % 6 != 5);
            var side = new Vector3(MathF.Cos(g), 0.3f * (g % 3), MathF.Sin(g));
            for (var p = 0; p < PartsPerGroup; p++)
            {
                var part = world.CreateObject($"part {g}.{p}", group).AddBehaviour<ExplodePart>();
                var at = side * (1f + (0.05f * p));
                part.InitialTransform = new TransformParams { Position = at };
                part.FinalTransform = new TransformParams
                {
                    Position = at * 2.5f + new Vector3(0, 0.1f * p, 0),
                    Rotation = Quaternion.CreateFromYawPitchRoll(0.2f * g, 0.1f * p, 0.3f),
                    Scale = new Vector3(1f + (0.01f * p)),
                };
                part.Transform.LocalPosition = at;
            }
        }

        var manager = root.AddBehaviour<ExplodePartManager>();
        manager.AnimationTime = 2f;
        manager.ToggleKey = Key.E;
        root.SetActive(true);
        return manager;
    }

    private static RawInput Input(Backends.Headless.HeadlessHost host, Key[] keys) =>
        new(Vector2.Zero, false, false, false, 0f, keys, null, host.ScreenWidth, host.ScreenHeight);

    private static List<ExplodePart> Parts(ExplodePartManager manager) => manager.Object.GetBehavioursInChildren<ExplodePart>(includeInactive: true);

    private static void CopyPoses(ExplodePartManager from, ExplodePartManager to)
    {
        var (a, b) = (Parts(from), Parts(to));
        for (var i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i].Transform, b[i].Transform);
            (y.LocalPosition, y.LocalRotation, y.LocalScale) = (x.LocalPosition, x.LocalRotation, x.LocalScale);
        }
    }

    private static void CheckSamePoses(ExplodePartManager ours, ExplodePartManager peer)
    {
        var (a, b) = (Parts(ours), Parts(peer));
        for (var i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i].Transform, b[i].Transform);
            // A stored rotation is normalised again when copied, which may move its last bit.
            if (x.LocalPosition != y.LocalPosition || Quaternion.Dot(x.LocalRotation, y.LocalRotation) < 0.999999f || x.LocalScale != y.LocalScale)
            {
                throw new InvalidOperationException($"{Name}: part {i} is not at the same pose on both sides");
            }
        }
    }
}
