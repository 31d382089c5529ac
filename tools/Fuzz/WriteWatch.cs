using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Showroom.Fuzz;

/// <summary>
/// Files created or changed outside the allowed folders, wherever a path that escapes its folder
/// could land: the system temp folder, the current folder and the home folder, all of them below.
/// On Linux with the right to (root), the kernel names the writing process, so only this process's
/// writes count; elsewhere file watchers see every process's, and another program writing there
/// during a case is blamed on it (the fault line names the file).
/// </summary>
public abstract class WriteWatch : IDisposable
{
    private readonly string[] _areas;
    private readonly string[] _allowed;
    private readonly ConcurrentQueue<string> _troubles = new();
    private readonly string[] _ownStreams = OwnStreams();

    private protected WriteWatch(IEnumerable<string> allowed)
    {
        _areas = [.. Areas().Select(Folder)];
        _allowed = [.. allowed.Select(Folder)];
    }

    /// <summary>How writes are seen, for the report.</summary>
    public abstract string How { get; }

    /// <summary>Starts watching before the first case; <paramref name="allowed"/> are the folders writes may go to.</summary>
    public static WriteWatch Start(IEnumerable<string> allowed)
    {
        var folders = allowed.ToList();
        return (WriteWatch?)KernelWriteWatch.TryStart(folders) ?? new FolderWriteWatch(folders);
    }

    /// <summary>The files written outside the allowed folders since the last call, each once, then any trouble of the watch itself.</summary>
    public List<string> Take()
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in Drain())
        {
            if (Counts(path))
            {
                seen.Add(path);
            }
        }

        List<string> taken = [.. seen];
        while (_troubles.TryDequeue(out var trouble))
        {
            taken.Add(trouble);
        }

        return taken;
    }

    /// <summary>A watch that may have missed writes says so in place of a path.</summary>
    private protected void Trouble(string what) => _troubles.Enqueue($"({what})");

    public abstract void Dispose();

    private protected abstract IEnumerable<string> Drain();

    private protected static IEnumerable<string> Areas()
    {
        yield return Path.GetTempPath();
        yield return Environment.CurrentDirectory;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
        {
            yield return home;
        }
    }

    private bool Counts(string path)
    {
        var full = Path.GetFullPath(path);
        return _areas.Any(a => Below(full, a)) && !_allowed.Any(a => Below(full, a)) && !RuntimeOwn(full);
    }

    /// <summary>
    /// The process's own standard output and error when they go to files (the long run's progress
    /// lines, `> run.log`): the only writes outside its folders the fuzzing process itself makes
    /// while cases run, found by watching a run with nothing allowed.
    /// </summary>
    private bool RuntimeOwn(string full) => _ownStreams.Contains(full);

    private static string[] OwnStreams() =>
        OperatingSystem.IsLinux() ? [.. new[] { 1, 2 }.Select(fd => new FileInfo($"/proc/self/fd/{fd}").LinkTarget).OfType<string>().Where(t => t.StartsWith('/'))] : [];

    private static string Folder(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;

    private static bool Below(string full, string folder) => full.StartsWith(folder, StringComparison.Ordinal);
}

/// <summary>
/// The kernel's file-access notices (fanotify) on the mounts of the watched folders: every write
/// closed or made there comes with the writing process's id, so other programs' writes are left out.
/// </summary>
internal sealed partial class KernelWriteWatch : WriteWatch
{
    private const uint CloseOnExec = 0x1, NonBlocking = 0x2, UnlimitedQueue = 0x10;
    private const uint MarkAdd = 0x1, MarkMount = 0x10;
    private const ulong Modify = 0x2, CloseWrite = 0x8, Overflow = 0x4000;
    private const int OpenReadOnlyNonBlockingCloseOnExec = 0x800 | 0x80000;
    private const int AtCurrentFolder = -100;
    private const int WouldBlock = 11;

    private readonly int _fd;
    private readonly int _pid = Environment.ProcessId;
    private readonly byte[] _buffer = new byte[4096];
    private bool _overflowed;

    private KernelWriteWatch(int fd, IEnumerable<string> allowed)
        : base(allowed)
    {
        _fd = fd;
    }

    public override string How => "kernel notices naming the writer (this process only)";

    public static KernelWriteWatch? TryStart(IEnumerable<string> allowed)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        int fd;
        try
        {
            fd = Init(CloseOnExec | NonBlocking | UnlimitedQueue, OpenReadOnlyNonBlockingCloseOnExec);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (fd < 0)
        {
            // Not permitted (it takes root) or not built into the kernel: the folder watchers instead.
            return null;
        }

        foreach (var area in Areas())
        {
            if (Mark(fd, MarkAdd | MarkMount, Modify | CloseWrite, AtCurrentFolder, area) != 0)
            {
                Close(fd);
                return null;
            }
        }

        return new KernelWriteWatch(fd, allowed);
    }

    private protected override IEnumerable<string> Drain()
    {
        var paths = new List<string>();
        while (true)
        {
            var n = Read(_fd, _buffer, _buffer.Length);
            if (n < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == WouldBlock)
                {
                    break;
                }

                throw new IOException($"reading the kernel's file notices failed (error {error})");
            }

            for (var at = 0; at + 24 <= n;)
            {
                var length = BitConverter.ToInt32(_buffer, at);
                var mask = BitConverter.ToUInt64(_buffer, at + 8);
                var fd = BitConverter.ToInt32(_buffer, at + 16);
                var pid = BitConverter.ToInt32(_buffer, at + 20);
                if (fd >= 0)
                {
                    if (pid == _pid && new FileInfo($"/proc/self/fd/{fd}").LinkTarget is { } target)
                    {
                        paths.Add(target.EndsWith(" (deleted)", StringComparison.Ordinal) ? target[..^10] : target);
                    }

                    Close(fd);
                }

                if ((mask & Overflow) != 0 && !_overflowed)
                {
                    // The queue is unlimited; should the kernel still drop notices, say so once.
                    _overflowed = true;
                    Trouble("the kernel dropped file notices; writes may have gone unseen");
                }

                at += Math.Max(length, 24);
            }
        }

        return paths;
    }

    public override void Dispose() => Close(_fd);

    [LibraryImport("libc", EntryPoint = "fanotify_init", SetLastError = true)]
    private static partial int Init(uint flags, int eventFlags);

    [LibraryImport("libc", EntryPoint = "fanotify_mark", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Mark(int fd, uint flags, ulong mask, int folderFd, string path);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

/// <summary>
/// File watchers over the temp and current folders (all of them below), the home folder's top two
/// levels and its config, data, state and cache folders. They see every process's writes.
/// </summary>
internal sealed class FolderWriteWatch : WriteWatch
{
    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly ConcurrentQueue<string> _events = new();
    private readonly string _barrier = Path.Combine(Path.GetTempPath(), $"showroom-write-watch-{Environment.ProcessId}.barrier");
    private int _barriers;

    public FolderWriteWatch(IEnumerable<string> allowed)
        : base(allowed)
    {
        Watch(Path.GetTempPath(), recursive: true);
        Watch(Environment.CurrentDirectory, recursive: true);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0)
        {
            return;
        }

        var xdg = new[] { ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_STATE_HOME", ".local/state"), ("XDG_CACHE_HOME", ".cache") }
            .Select(x => Path.GetFullPath(Environment.GetEnvironmentVariable(x.Item1) is { Length: > 0 } set ? set : Path.Combine(home, x.Item2))).ToList();
        xdg.ForEach(folder => Watch(folder, recursive: true));
        Watch(home, recursive: false);
        foreach (var folder in Directory.EnumerateDirectories(home).Where(f => !xdg.Contains(Path.GetFullPath(f))))
        {
            Watch(folder, recursive: false);
        }
    }

    public override string How => "file watchers (any process's writes)";

    private void Watch(string folder, bool recursive)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = recursive, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Created += (_, e) => _events.Enqueue(e.FullPath);
        watcher.Changed += (_, e) => _events.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => _events.Enqueue(e.FullPath);
        watcher.Error += (_, e) => Trouble($"the file watcher on {folder} failed: {e.GetException().Message}");
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    private protected override IEnumerable<string> Drain()
    {
        // Watchers report late and each in its own time: our own write to the temp folder, once
        // seen, means that folder's earlier writes are queued; a short quiet spell then lets the
        // other watchers catch up.
        File.WriteAllText(_barrier, (++_barriers).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var paths = new List<string>();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        var reached = false;
        var quietSince = DateTime.UtcNow;
        while (DateTime.UtcNow < until && (!reached || DateTime.UtcNow - quietSince < TimeSpan.FromMilliseconds(50)))
        {
            while (_events.TryDequeue(out var path))
            {
                reached |= path == _barrier;
                quietSince = DateTime.UtcNow;
                paths.Add(path);
            }

            Thread.Sleep(5);
        }

        return paths.Where(p => p != _barrier);
    }

    public override void Dispose()
    {
        _watchers.ForEach(w => w.Dispose());
        File.Delete(_barrier);
    }
}
