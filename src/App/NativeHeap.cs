using System.Runtime.InteropServices;
namespace Showroom.App;

/// <summary>
/// The C heap the native libraries allocate from (decoders, recognition, the GL driver, fonts).
/// glibc gives each busy thread an arena of its own, up to eight per core, and keeps what those
/// threads free inside them: over an afternoon of scenes opened and left, resident memory kept
/// climbing while the managed heap, GPU objects, threads and files stayed level. Two arenas and a
/// trim after each scene change keep it level (bench/README.md, soak).
/// </summary>
internal static partial class NativeHeap
{
    public const int ArenaLimit = 2;

    // glibc's mallopt parameter for the most arenas it creates.
    private const int ArenaMaxOption = -8;

    /// <summary>What <see cref="Configure"/> did, for the log.</summary>
    public static string Outcome { get; private set; } = "Native heap: left as the system has it";

    /// <summary>Caps the arenas; called first thing, before the native libraries start their threads.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Outcome = Mallopt(ArenaMaxOption, ArenaLimit) == 1
                ? $"Native heap: at most {ArenaLimit} arenas, trimmed after each scene change"
                : "Native heap: the C library refused the arena limit; left as it is";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Outcome = $"Native heap: not a glibc system ({e.GetType().Name}); left as it is";
        }
    }

    /// <summary>Hands the pages freed inside the arenas back to the system.</summary>
    public static void Trim()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Reported once by Configure: the C library has no such call.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
