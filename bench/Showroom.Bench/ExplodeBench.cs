using System.Globalization;
using System.Numerics;
using Showroom.App.Shell;
using Showroom.Backends.Headless;
using Showroom.Platform.Input;
using ZTools;

namespace Showroom.Bench;

/// <summary>
/// A frame of the exploded view the home screen opens while every part of the saloon is being
/// moved, against the same frame of the same scene with the parts standing still at the same poses.
/// </summary>
internal static class ExplodeBench
{
    public const string Name = "explode-frame";
    public const double Goal = 1.1;
    private const int FramesPerRound = 200;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public static Comparison Run()
    {
        using var moving = new BenchWorld(scenes: true);
        using var still = new BenchWorld(scenes: true);
        var ours = Open(moving);
        var peer = Open(still);
        // Both worlds at the same frame count, so the idle camera orbit is at the same stage on both.
        for (var gap = moving.World.Time.FrameCount - still.World.Time.FrameCount; gap != 0; gap = moving.World.Time.FrameCount - still.World.Time.FrameCount)
        {
            (gap > 0 ? still : moving).Host.Step((int)Math.Abs(gap));
        }

        // Explode half way, then hold the frame time at 0: every frame the routine applies the
        // half-way pose to every part again, and the still side gets the very poses it left.
        var idle = Input(moving.Host, []);
        moving.World.RunFrame(0f, Input(moving.Host, [ours.ToggleKey]));
        still.World.RunFrame(0f, idle);
        moving.World.RunFrame(0f, idle);
        still.World.RunFrame(0f, idle);
        moving.World.RunFrame(ours.AnimationTime / 2f, idle);
        still.World.RunFrame(ours.AnimationTime / 2f, idle);
        CopyPoses(ours, peer);
        var movers = Parts(ours).Count(p => p.InitialTransform!.Position != p.FinalTransform!.Position);
        Console.WriteLine($"{Name}: {Parts(ours).Count} parts, {movers} of them travel");

        // Both sides run until their frame code is fully compiled: the harness's own warm-up is
        // over before the moving side's per-part code leaves its first compiled forms.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
        {
            for (var i = 0; i < FramesPerRound; i++)
            {
                moving.World.RunFrame(0f, idle);
                still.World.RunFrame(0f, idle);
            }
        }

        var result = Harness.Compare(
            Name,
            () => moving.World.RunFrame(0f, idle),
            () => still.World.RunFrame(0f, idle),
            iterationsPerRound: FramesPerRound,
            rounds: 15,
            warmupRounds: 3);

        Console.WriteLine(Breakdown(moving, still, ours, idle));
        moving.EnsureQuiet(Name);
        still.EnsureQuiet(Name);
        if (moving.World.Routines.Count != still.World.Routines.Count + 1 || !Parts(ours).Where(Travels).All(PartWay))
        {
            throw new InvalidOperationException($"{Name}: the moving side is not part way through its animation");
        }

        CheckSamePoses(ours, peer);
        return result;
    }

    /// <summary>
    /// Where the difference goes: ours against the still frame plus the very poses ours applies, from a
    /// plain loop at the same offset. What is left above 1x is the routine's own step (resume and ease).
    /// </summary>
    private static string Breakdown(BenchWorld moving, BenchWorld still, ExplodePartManager ours, RawInput idle)
    {
        // The manager's ease at half the animation time, where the routine was left (the frame time is 0).
        var offset = -0.5f * (MathF.Cos(3.14159274f * 0.5f) - 1f);
        var parts = Parts(ours).ToArray();
        var split = Harness.Compare(
            Name,
            () => moving.World.RunFrame(0f, idle),
            () =>
            {
                still.World.RunFrame(0f, idle);
                foreach (var part in parts)
                {
                    part.ApplyExplodeOffset(offset);
                }
            },
            iterationsPerRound: FramesPerRound,
            rounds: 15,
            warmupRounds: 3);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name} breakdown: ours {split.OursMs * 1000:0.00} µs, the still frame plus the {parts.Length} poses from a plain loop {split.PeerMs * 1000:0.00} µs, ratio {split.Ratio:0.00}x (above 1x: the routine's own step; a breakdown, no goal)");
    }

    /// <summary>The exploded view opened as the home screen opens it, its models in place.</summary>
    private static ExplodePartManager Open(BenchWorld bench)
    {
        bench.World.Scenes.OpenNow(HostShell.ExplodedViewScene);
        bench.Host.Step();
        if (!bench.Host.RunUntilReal(() => !bench.World.HasBackgroundWork, TimeSpan.FromMinutes(1)))
        {
            throw new InvalidOperationException($"{Name}: the scene's models did not load");
        }

        var manager = bench.World.FindBehaviours<ExplodePartManager>().Single();
        if (!Parts(manager).All(p => p.Transform.LocalPosition == p.InitialTransform!.Position))
        {
            throw new InvalidOperationException($"{Name}: the saloon does not start assembled");
        }

        return manager;
    }

    private static RawInput Input(HeadlessHost host, Key[] keys) =>
        new(Vector2.Zero, false, false, false, 0f, keys, null, host.ScreenWidth, host.ScreenHeight);

    private static List<ExplodePart> Parts(ExplodePartManager manager) => manager.Object.GetBehavioursInChildren<ExplodePart>(includeInactive: true);

    private static bool Travels(ExplodePart part) => part.InitialTransform!.Position != part.FinalTransform!.Position;

    private static bool PartWay(ExplodePart part) =>
        part.Transform.LocalPosition != part.InitialTransform!.Position && part.Transform.LocalPosition != part.FinalTransform!.Position;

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
