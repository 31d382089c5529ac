using Showroom.App;
using Showroom.App.Content;
using Showroom.Backends.Headless;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Storage;

namespace Showroom.Fuzz;

/// <summary>What every kind of case shares: the seeded random, the temp root, the content server on loopback, the time-out.</summary>
internal sealed class FuzzContext(int seed, FuzzRoot root, ContentServer server, FuzzOptions options, WriteWatch watch)
{
    public Random Random { get; private set; } = new(seed);

    /// <summary>Each kind draws from a random of its own, so a change to one kind's cases leaves the others' as they were.</summary>
    public void StartKind(int index) => Random = new Random(unchecked((seed * 1_000_003) + index));

    public FuzzRoot Root { get; } = root;

    public ContentServer Server { get; } = server;

    public FuzzOptions Options { get; } = options;

    public int HugeChars => Options.HugeChars;

    public HashSet<string> Inputs { get; } = [];

    /// <summary>The program's world on the root's data and config folders, its log captured.</summary>
    public FuzzWorld NewWorld(IMediaBackend? media)
    {
        var log = new EngineLog(capture: true);
        var world = ModuleWorld.Create(log, new AppFolders(Root.Data, Root.Config, Root.State), Server.BaseAddress, media);
        return new FuzzWorld(world, log);
    }

    /// <summary>Steps frames until the condition holds; a time-out or an exception out of the frame is a fault of the case.</summary>
    public bool Step(KindReport report, string name, HeadlessHost host, Func<bool> done, TimeSpan? timeout = null)
    {
        var bound = timeout ?? Options.CaseTimeout;
        try
        {
            host.Step();
            if (host.RunUntilReal(done, bound))
            {
                return true;
            }

            report.Fault(name, $"still running after {bound.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            report.Fault(name, $"{e.GetType().Name} escaped the frame: {e.Message}");
        }

        return false;
    }

    /// <summary>A file the case reads, written below the input folder.</summary>
    public string Input(string name, byte[] bytes)
    {
        var path = Path.Combine(Root.Input, name);
        File.WriteAllBytes(path, bytes);
        Inputs.Add(path);
        return path;
    }

    private long _allocated = GC.GetTotalAllocatedBytes(precise: true);

    /// <summary>After every case: what it wrote where it must not, and what the process allocated meanwhile.</summary>
    public void EndCase(KindReport report, string name, long? ownBytes = null)
    {
        CheckFolders(report, name);
        // Catalogue, bundle and model cases pass what their own reading thread allocated; media
        // cases decode on the player's worker and count the process (whichever case is running
        // when other work allocates gets the blame).
        var now = GC.GetTotalAllocatedBytes(precise: true);
        var bytes = ownBytes ?? (now - _allocated);
        _allocated = now;
        report.Allocated(name, bytes);
        if (bytes > Options.MaxCaseAllocation)
        {
            report.Fault(name, $"{bytes / (1 << 20)} MiB allocated while it ran");
        }
    }

    private void CheckFolders(KindReport report, string name)
    {
        foreach (var stray in Root.Strays().Concat(Root.InputStrays(Inputs)))
        {
            report.Fault(name, "wrote outside the program's folders: " + stray);
            // Counted once: the next case starts clean.
            if (Directory.Exists(stray))
            {
                Directory.Delete(stray, recursive: true);
            }
            else
            {
                File.Delete(stray);
            }
        }

        // Outside the root nothing is deleted: the file is left for whoever reads the fault.
        foreach (var stray in watch.Take())
        {
            report.Fault(name, "wrote outside the program's folders: " + stray);
        }
    }
}

public sealed class FuzzWorld(World world, EngineLog log) : IDisposable
{
    public World World { get; } = world;

    public EngineLog Log { get; } = log;

    public void Dispose()
    {
        World.Media.CloseAll();
        World.Http.Dispose();
        Log.Dispose();
    }
}
