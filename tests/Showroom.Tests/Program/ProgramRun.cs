using System.Diagnostics;
using System.Text;

namespace Showroom.Tests.Program;

/// <summary>
/// The real program in a child process, with its own per-user folders in a temporary directory.
/// Standard output (the engine log) is collected line by line; standard input stays open for codes.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly StringBuilder _errors = new();

    public ProgramRun(ProgramHome home, params string[] args)
        : this("showroom.dll", home, args)
    {
    }

    private ProgramRun(string assembly, ProgramHome home, string[] args, int? descriptorLimit = null)
    {
        // prlimit sets soft and hard limit alike, so the program can't raise it past the test's.
        var info = new ProcessStartInfo(descriptorLimit == null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (descriptorLimit is { } limit)
        {
            info.ArgumentList.Add($"--nofile={limit}:{limit}");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in home.Environment)
        {
            info.Environment[k] = v;
        }

        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>The program limited to that many open descriptors.</summary>
    public static ProgramRun WithDescriptorLimit(ProgramHome home, int limit, params string[] args) => new("showroom.dll", home, args, limit);

    /// <summary>The test harness that runs one download road until it is told to go home or quit, or is killed.</summary>
    public static ProgramRun Interrupted(ProgramHome home, string contentUrl, string kind) => new("interrupted-run.dll", home, [contentUrl, kind]);

    /// <summary>Ends the process at once, as a kill signal does: no code of it runs on the way out.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Polls a condition every 10 ms; false once the bound (60 s unless given) has passed.</summary>
    public static bool Until(Func<bool> done, TimeSpan? bound = null)
    {
        var until = DateTime.UtcNow + (bound ?? TimeSpan.FromSeconds(60));
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for a log line that satisfies the condition; false after the bound.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan? bound = null)
    {
        var deadline = DateTime.UtcNow + (bound ?? TimeSpan.FromSeconds(60));
        while (DateTime.UtcNow < deadline)
        {
            if (Lines.Any(match))
            {
                return true;
            }

            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Lines.Any(match);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>Waits for the program to end by itself; kills it after the bound and returns null.</summary>
    public int? WaitForExit(TimeSpan? bound = null)
    {
        if (_process.WaitForExit(bound ?? TimeSpan.FromSeconds(90)))
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }

        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}

/// <summary>A user's home for the program: data, config, state and cache folders under one temporary directory.</summary>
public sealed class ProgramHome : IDisposable
{
    public ProgramHome()
    {
        Root = Directory.CreateTempSubdirectory("showroom-home-").FullName;
        Environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(Root, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(Root, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(Root, "cache"),
        };
    }

    public string Root { get; }

    public Dictionary<string, string> Environment { get; }

    public string DataFolder => Path.Combine(Root, "data", Platform.Storage.AppFolders.AppName);

    public string PreferencesFile => Path.Combine(Root, "config", Platform.Storage.AppFolders.AppName, "preferences.json");

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
