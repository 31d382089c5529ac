using System.Numerics;
using Showroom.Platform.Input;

namespace Showroom.Bench;

/// <summary>
/// One whole engine frame over many trivial behaviours, against calling the same update on the
/// same objects from a plain loop.
/// </summary>
internal static class FrameBench
{
    public const string Name = "frame-10k";
    public const double Goal = 1.2;
    private const int Behaviours = 10_000;
    private const int FramesPerRound = 200;
    private const float FrameSeconds = 1f / 60f;

    public static Comparison Run()
    {
        using var world = new BenchWorld();
        var counters = new FrameCounter[Behaviours];
        for (var i = 0; i < Behaviours; i++)
        {
            counters[i] = world.World.CreateObject($"counter {i}").AddBehaviour<FrameCounter>();
        }

        var input = new RawInput(Vector2.Zero, false, false, false, 0f, null, null, world.Host.ScreenWidth, world.Host.ScreenHeight, FirstFrame: true);
        // The first frame runs the first activations; every later one is the steady state measured.
        world.World.RunFrame(FrameSeconds, input);
        input = input with { FirstFrame = false };

        var result = Harness.Compare(
            Name,
            () => world.World.RunFrame(FrameSeconds, input),
            () => FrameCounter.RunDirect(counters),
            iterationsPerRound: FramesPerRound,
            rounds: 15,
            warmupRounds: 3);

        world.EnsureQuiet(Name);
        var engineFrames = counters[0].Frames;
        foreach (var counter in counters)
        {
            // Every counter must have seen the same frames, or the engine skipped some behaviours.
            if (counter.Frames != engineFrames)
            {
                throw new InvalidOperationException($"{Name}: counters disagree ({counter.Frames} vs {engineFrames})");
            }
        }

        return result;
    }
}
