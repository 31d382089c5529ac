using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Showroom.App.Content;
using Showroom.ContentBuilder;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Rendering;
using ZTools;

namespace Showroom.Bench;

/// <summary>
/// A click released on a hotspot ball in the real showroom scene of bundle "1", its point list
/// served on loopback: the frame that delivers the release, up to the point panel opening, against
/// a plain loop casting the same ray at every collider of the scene for the nearest hit.
/// </summary>
internal static class ShowroomClickBench
{
    public const string Name = "showroom-click";
    public const double Goal = 2.0;
    private const int ClicksPerRound = 200;
    private const float FrameSeconds = 1f / 60f;

    public static IEnumerable<string> Run()
    {
        var content = Directory.CreateTempSubdirectory("showroom-bench-content-").FullName;
        try
        {
            SampleContent.Build(content);
            var server = ContentServer.StartAsync(content, 0, null).GetAwaiter().GetResult();
            try
            {
                return Measure(content, server.BaseAddress);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static List<string> Measure(string content, string baseAddress)
    {
        using var bench = new BenchWorld(baseAddress);
        var (world, host) = (bench.World, bench.Host);
        if (world.Bundles.LoadFromFile(ContentPaths.ToFilePath(content, ContentPaths.Bundle("showroom_a"))) == null)
        {
            throw new InvalidOperationException($"{Name}: the showroom bundle didn't load");
        }

        var load = world.Scenes.OpenAsync("showroom_a");
        Settle(host, () => load.IsDone && !world.HasBackgroundWork, "the scene to open");
        // The triangle trees are built once the meshes have arrived; the orbit camera's first drift settles meanwhile.
        host.Step(90);
        Settle(host, () => !world.HasBackgroundWork && world.Routines.Count == 0, "the point list");
        if (load.Error != null)
        {
            throw new InvalidOperationException($"{Name}: the scene failed: {load.Error}");
        }

        var panel = world.FindBehaviours<NteId>().Single();
        PutProbesFirst(world);
        host.Step(1);
        // The template ball waits under a hidden holder; only the placed balls count.
        var balls = world.FindBehaviours<qiuDown>().Where(b => b.Object.ActiveInHierarchy).ToList();
        var camera = world.Drawables.MainCamera!;
        var (width, height) = (host.ScreenWidth, host.ScreenHeight);
        var colliders = world.Drawables.Colliders.ToArray();
        var meshColliders = colliders.Count(c => c.kind == ColliderKind.Mesh);

        // The orbit camera keeps easing, so each click aims afresh at the next ball in sight that
        // the plain loop finds first under its centre; both sides aim the same way, untimed.
        var cursor = 0;
        var clicked = new HashSet<qiuDown>();
        Vector2 NextPoint()
        {
            for (var tries = 0; tries < balls.Count; tries++)
            {
                var ball = balls[cursor++ % balls.Count];
                var s = camera.WorldToScreenPoint(ball.Transform.Position, width, height);
                var at = new Vector2(s.X, s.Y);
                if (s.X > 0 && s.X < width && s.Y > 0 && s.Y < height && !world.Ui.IsPointerOverUi(at)
                    && PlainPick(camera.ScreenPointToRay(at, width, height), colliders)?.Object == ball.Object)
                {
                    clicked.Add(ball);
                    return at;
                }
            }

            throw new InvalidOperationException($"{Name}: no ball in sight to click");
        }

        var input = new RawInput(Vector2.Zero, false, false, false, 0f, null, null, width, height);
        var oursNext = 0;
        long wholeFrames = 0;
        long gates = 0;
        var peerNext = 0;
        var peerBalls = 0;
        var result = Harness.CompareMeasured(
            Name,
            () =>
            {
                oursNext++;
                var at = NextPoint();
                // The pointer arrives first, so the orbit camera sees no drag.
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                world.RunFrame(FrameSeconds, input with { MousePosition = at, Left = true });
                // The ball's own work before it calls netName is its interface check, timed in the
                // state the release meets; the engine's share ends where the release reaches the ball.
                var gateStart = Stopwatch.GetTimestamp();
                var overUi = world.Ui.IsPointerOverUi(at);
                var gate = Stopwatch.GetTimestamp() - gateStart;
                var start = Stopwatch.GetTimestamp();
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                var end = Stopwatch.GetTimestamp();
                if (overUi || ReleaseProbe.Stamp < start)
                {
                    throw new InvalidOperationException($"{Name}: click {oursNext} at {at} did not reach the ball (over the interface: {overUi})");
                }

                wholeFrames += end - start;
                gates += gate;
                var elapsed = ReleaseProbe.Stamp - start + gate;
                if (!panel.ob!.ActiveSelf)
                {
                    world.RunFrame(FrameSeconds, input with { MousePosition = at });
                    throw new InvalidOperationException($"{Name}: click {oursNext} at {at} did not open the point panel (a frame later: {panel.ob!.ActiveSelf}; picked {world.PickAt(at)?.Object.Name})");
                }

                // Closed again, untimed, so the next click is not over the panel.
                panel.guan();
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                return elapsed;
            },
            () =>
            {
                peerNext++;
                var at = NextPoint();
                // The same frames as ours before its release (the pointer arriving, then one more
                // with it resting there), so both picks meet the caches in the same state.
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                world.RunFrame(FrameSeconds, input with { MousePosition = at });
                var start = Stopwatch.GetTimestamp();
                var hit = PlainPick(camera.ScreenPointToRay(at, width, height), colliders);
                var elapsed = Stopwatch.GetTimestamp() - start;
                peerBalls += hit?.GetBehaviour<qiuDown>() != null ? 1 : 0;
                return elapsed;
            },
            iterationsPerRound: ClicksPerRound,
            rounds: 15,
            warmupRounds: 3);

        Settle(host, () => world.Routines.Count == 0, "the pictures asked for");
        // The scene logs each point list and picture path it reads, as the program does; a fault names itself.
        string[] faults = ["Exception", "HTTP/1.1 ", "NteId on", "qiuDown on"];
        var odd = bench.Log.Lines.FirstOrDefault(l => faults.Any(f => l.Contains(f, StringComparison.Ordinal)));
        if (odd != null)
        {
            throw new InvalidOperationException($"{Name}: the world logged: {odd}");
        }

        if (oursNext != peerNext || peerBalls != peerNext)
        {
            throw new InvalidOperationException($"{Name}: {oursNext} engine clicks, {peerNext} plain picks of which {peerBalls} found a ball");
        }

        // For scale: a frame with the pointer still and nothing clicked.
        var idleAt = NextPoint();
        world.RunFrame(FrameSeconds, input with { MousePosition = idleAt });
        var idle = Stopwatch.StartNew();
        for (var i = 0; i < ClicksPerRound; i++)
        {
            world.RunFrame(FrameSeconds, input with { MousePosition = idleAt });
        }

        idle.Stop();
        return
        [
            result.Format(Goal),
            string.Create(CultureInfo.InvariantCulture, $"{Name}: {balls.Count} balls, {meshColliders} mesh colliders; {clicked.Count} balls in sight clicked in turn; ours includes the ball's interface check, {Stopwatch.GetElapsedTime(0, gates).TotalMicroseconds / oursNext:0.0} µs; for scale, the whole release frame (the panel opening, the picture asked for) {Stopwatch.GetElapsedTime(0, wholeFrames).TotalMicroseconds / oursNext:0.0} µs, a frame with nothing clicked {idle.Elapsed.TotalMicroseconds / ClicksPerRound:0.0} µs"),
        ];
    }

    /// <summary>
    /// A probe ahead of each ball's own hook stamps the moment the release reaches the ball: the
    /// ball is rebuilt behind it with the same settings.
    /// </summary>
    private static void PutProbesFirst(World world)
    {
        foreach (var ball in world.FindBehaviours<qiuDown>())
        {
            var copy = new qiuDown { Ntid = ball.Ntid, id = ball.id, lei = ball.lei, ming = ball.ming, cjpg = ball.cjpg };
            var owner = ball.Object;
            world.DestroyBehaviour(ball);
            owner.AddBehaviour(new ReleaseProbe());
            owner.AddBehaviour(copy);
        }
    }

    private sealed class ReleaseProbe : Behaviour
    {
        public static long Stamp;

        protected override void OnClickRelease() => Stamp = Stopwatch.GetTimestamp();
    }

    /// <summary>Every collider's own ray cast in a loop: the nearest solid hit, else the nearest glass.</summary>
    private static Collider? PlainPick(Ray ray, Collider[] colliders)
    {
        Collider? solid = null;
        Collider? glass = null;
        var solidT = float.PositiveInfinity;
        var glassT = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (c.Cast(ray) is not { } hit)
            {
                continue;
            }

            if (!hit.SeeThrough && hit.Distance < solidT)
            {
                (solid, solidT) = (c, hit.Distance);
            }
            else if (hit.SeeThrough && hit.Distance < glassT)
            {
                (glass, glassT) = (c, hit.Distance);
            }
        }

        return solid ?? glass;
    }

    private static void Settle(Showroom.Backends.Headless.HeadlessHost host, Func<bool> done, string what)
    {
        if (!host.RunUntilReal(done))
        {
            throw new InvalidOperationException($"{Name}: timed out waiting for {what}");
        }
    }
}
