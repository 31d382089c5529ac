/*
 * Measures the time from starting a model load to having drawn the model, for the engine and for
 * raylib's own loader. Run adds a camera and hands Rounds.Frame to RaylibHost as the per-frame
 * callback; Rounds steps through load, placement, drawing and removal across frames and adds one
 * time per round. Once enough times are in, the window loop ends, and only then does PeerTimes
 * open its own window, as raylib handles one window at a time. Both lists drop their warm-up
 * rounds before the medians are compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;

namespace Showroom.Bench;

/// <summary>
/// A model from a bundle entry to the first window frame that draws it, in the program's window
/// (60 frames a second, GPU upload in slices), against the peer loader loading the same .glb and
/// drawing it in one frame of its own window. Rounds of one side, then of the other.
/// </summary>
internal static class ModelDrawnBench
{
    public const string Name = "model-load-drawn";
    private const int Warmup = 2;
    private const int Timed = 9;

    public static string Run(BenchWorld bench, IAssetFiles files, string entry, string glbPath)
    {
        var camera = bench.World.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 1, -5);
        camera.AddBehaviour<Camera>();
        var rounds = new Rounds(files, entry);
        var result = RaylibHost.Run(bench.World, new WindowOptions { Title = Name, BeforeFrame = rounds.Frame, ShouldQuit = () => rounds.Times.Count >= Warmup + Timed });
        // A window loop that ends early leaves fewer than 2 + 9 = 11 times, which counts as a
        // failure just as a non-zero result does.
        if (result != 0 || rounds.Times.Count < Warmup + Timed)
        {
            throw new InvalidOperationException($"{Name}: the window run failed: {string.Join(" | ", bench.Log.Lines.TakeLast(3))}");
        }

        var peer = PeerTimes(glbPath);
        var (ours, theirs) = (Median(rounds.Times.Skip(Warmup)), Median(peer.Skip(Warmup)));
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{Name}: ours {ours:0.0} ms ({rounds.Times.Skip(Warmup).Min():0} to {rounds.Times.Skip(Warmup).Max():0}), peer {theirs:0.0} ms ({peer.Skip(Warmup).Min():0} to {peer.Skip(Warmup).Max():0}) (median of {Timed}), ratio {ours / theirs:0.00}x {Goals.AtMost(ours / theirs, ModelLoadBench.Goal, "x")}; ours paced at 60 frames/s with its GPU upload in slices");
    }

    private static List<double> PeerTimes(string glbPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags for the window must be set before InitWindow, and LoadModel needs the GL
        // context that InitWindow creates.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, Name + " peer");
        var view = new Camera3D(new Vector3(0, 1, -5), new Vector3(0, 1, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
        var times = new List<double>();
        try
        {
            for (var i = 0; i < Warmup + Timed; i++)
            {
                var clock = Stopwatch.StartNew();
                var model = Raylib.LoadModel(glbPath);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginMode3D(view);
                Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                // Taken after EndDrawing, so load, upload and draw count and the unload does not.
                times.Add(clock.Elapsed.TotalMilliseconds);
                Raylib.UnloadModel(model);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return times;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One round: load, place once read, time until a frame drew it, remove, let it go.</summary>
    private sealed class Rounds(IAssetFiles files, string entry)
    {
        private readonly Stopwatch _clock = new();
        private ModelLoad? _load;
        private SceneObject? _holder;
        private int _phase;
        private int _idle;

        public List<double> Times { get; } = [];

        /// <summary>
        /// Each call takes at most one step, so a round's time covers at least two further calls
        /// after the one that starts it, about 33 ms at 60 frames/s. A case whose condition fails
        /// leaves the phase as it is, to be tested again on the next call.
        /// </summary>
        public void Frame(World world)
        {
            var renderer = (RaylibRenderer)world.Renderer!;
            switch (_phase)
            {
                case 0:
                    _clock.Restart();
                    _load = world.Models.Load(files, entry);
                    _phase = 1;
                    break;
                case 1 when _load!.IsDone:
                    _holder = ModelTree.Instantiate(world, _load.Asset!, entry);
                    // Cleared so that draws counted in the round before cannot end this round's
                    // wait.
                    renderer.ModelDrawCalls = 0;
                    _phase = 2;
                    break;
                case 2 when renderer.ModelDrawCalls > 0:
                    Times.Add(_clock.Elapsed.TotalMilliseconds);
                    world.Destroy(_holder!);
                    _idle = 0;
                    _phase = 3;
                    break;
                // Three calls pass idle, the fourth sets phase 0 and the fifth starts the next
                // load, so the removal gets frames of its own outside the timing.
                case 3 when ++_idle > 3:
                    _phase = 0;
                    break;
            }
        }
    }
}
