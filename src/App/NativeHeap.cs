using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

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
    public const string ArenaVariable = "MALLOC_ARENA_MAX";
    public const string ArenaLimit = "2";

    /// <summary>What <see cref="Configure"/> did, for the log.</summary>
    public static string Outcome { get; private set; } = "Native heap: left as the system has it";

    /// <summary>
    /// Caps the arenas; called first thing. glibc fixes its arena limit once the runtime's own
    /// threads have made more than eight arenas, before any managed code runs, so the limit can
    /// only come from the environment: without it the process replaces itself (same process id,
    /// same files and arguments) with one that has it.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (Environment.GetEnvironmentVariable(ArenaVariable) is { } given)
        {
            Outcome = $"Native heap: at most {given} arenas ({ArenaVariable}), trimmed after each scene change";
            return;
        }

        try
        {
            var arguments = File.ReadAllBytes("/proc/self/cmdline");
            var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
                .Select(e => $"{e.Key}={e.Value}")
                .Append($"{ArenaVariable}={ArenaLimit}");
            Execute("/proc/self/exe", SplitAtNul(arguments), environment);
            Outcome = $"Native heap: restarting with {ArenaVariable}={ArenaLimit} failed (error {Marshal.GetLastPInvokeError()}); left as the system has it";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Outcome = $"Native heap: can't restart with {ArenaVariable}={ArenaLimit} ({e.GetType().Name}: {e.Message}); left as the system has it";
        }
    }

    /// <summary>Hands the pages freed inside the arenas back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator returns memory its own way, and there is nothing to trim.
        }
    }

    private static IEnumerable<string> SplitAtNul(byte[] block) =>
        Encoding.UTF8.GetString(block).Split('\0', StringSplitOptions.None).SkipLast(1);

    /// <summary>Replaces the process image; returns only when that failed.</summary>
    private static void Execute(string path, IEnumerable<string> arguments, IEnumerable<string> environment)
    {
        var argv = NulTerminated(arguments);
        var envp = NulTerminated(environment);
        try
        {
            Execve(path, argv, envp);
        }
        finally
        {
            foreach (var p in argv.Concat(envp))
            {
                Marshal.FreeCoTaskMem(p);
            }
        }
    }

    private static IntPtr[] NulTerminated(IEnumerable<string> strings) =>
        [.. strings.Select(Marshal.StringToCoTaskMemUTF8), IntPtr.Zero];

    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Execve(string path, IntPtr[] argv, IntPtr[] envp);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
