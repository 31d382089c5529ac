/*
 * Starts the program through dotnet on a given display and turns its standard output into counters
 * and answers. The process's reader calls Take for each line, which updates the state under one
 * lock while the caller's thread polls it through Until. WaitForWindow comes after construction,
 * then Send writes commands and Ask pairs a command with the line that answers it. Dispose kills
 * the process if it still runs.
 */
using System.Diagnostics;
using System.Text;

namespace Showroom.Bench.Soak;

/// <summary>
/// The program under soak, in its window: lines to its standard input, and what its log says back
/// (returns home, exceptions, long frames, and the answers of its probe).
/// </summary>
internal sealed class SoakProgram : IDisposable
{
    public const string HomeLine = "Host: back called, home screen shown";

    private readonly Process _process;
    /// <summary>
    /// Held by Take on the reader's thread and by the callers that poll, since the queue, the
    /// answers and the flags are shared between them.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<string> _tail = new();
    private readonly List<string> _answers = [];
    private bool _opened;
    private int _homes;

    public SoakProgram(string program, string content, string home, string logFile, string display, int width, int height)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(program);
        foreach (var a in new[] { "run", "--content-dir", content, "--size", $"{width}x{height}", "--log", logFile })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        foreach (var folder in new[] { "DATA", "CONFIG", "STATE", "CACHE" })
        {
            // Sends the program's user folders below the given home, for example XDG_DATA_HOME to
            // its "data" folder, so a run doesn't touch the user's own.
            info.Environment[$"XDG_{folder}_HOME"] = Path.Combine(home, folder.ToLowerInvariant());
        }

        _process = Process.Start(info)!;
        // The handler is attached before reading begins, so the first lines are counted too.
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        // Error text is read and dropped, which keeps its pipe from filling and blocking the
        // program.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Whether the program is gone or goes within the bound (a closed window ends it a moment later).</summary>
    public bool ExitsWithin(TimeSpan bound) => _process.WaitForExit(bound);

    public int ExceptionLines { get; private set; }

    /// <summary>The program's own long-frame summary lines (at most one every ten seconds).</summary>
    public List<string> LongFrameLines { get; } = [];

    /// <summary>The long frames those lines count.</summary>
    public int LongFramesSummed { get; private set; }

    public int Homes
    {
        get
        {
            lock (_gate)
            {
                return _homes;
            }
        }
    }

    public string Tail
    {
        get
        {
            lock (_gate)
            {
                return string.Join('\n', _tail);
            }
        }
    }

    /// <summary>
    /// Reads the flag that Take sets from the log and never clears, so a call after the window has
    /// opened returns at once.
    /// </summary>
    public bool WaitForWindow(TimeSpan bound) => Until(() =>
    {
        lock (_gate)
        {
            return _opened;
        }
    }, bound);

    /// <summary>False when the program has gone (its exit is reported by the run).</summary>
    public bool Send(string line)
    {
        // A failed write gives false only if the process has exited; an IOException while it still
        // runs goes on to the caller.
        try
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
            return true;
        }
        catch (IOException) when (_process.HasExited)
        {
            return false;
        }
    }

    /// <summary>Sends a probe command and returns its answer (the line after <paramref name="prefix"/>), or null when none came.</summary>
    public string? Ask(string command, string prefix, TimeSpan bound)
    {
        lock (_gate)
        {
            // Clearing comes before sending: old answers with the same prefix would otherwise be
            // returned, and clearing afterwards could drop a quick reply.
            _answers.Clear();
        }

        Send(command);
        string? answer = null;
        Until(() =>
        {
            lock (_gate)
            {
                // Only the kinds of line that Take stores can match; with another prefix the wait
                // runs to its bound and the result is null.
                answer = _answers.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal));
                return answer != null;
            }
        }, bound);
        // With the prefix "Levels: ", the line "Levels: scene a" comes back as "scene a".
        return answer?[prefix.Length..];
    }

    /// <summary>
    /// The condition is tested before the clock, so it runs at least once even with a bound of
    /// zero, and then about every 20 ms.
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        // Without a bound this also waits for the redirected output to reach its end, so the last
        // lines have passed through Take before the process object is released.
        _process.WaitForExit();
        _process.Dispose();
    }

    private void Take(string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line == null)
        {
            return;
        }

        lock (_gate)
        {
            _tail.Enqueue(line);
            // Keeps the last 20 lines: the 21st pushes out the first.
            if (_tail.Count > 20)
            {
                _tail.Dequeue();
            }

            // Counts lines, not exceptions: one line naming two adds 1, and each further line of a
            // trace that contains the word adds another.
            ExceptionLines += line.Contains("Exception", StringComparison.Ordinal) ? 1 : 0;
            // The whole line must equal HomeLine, so a prefix or changed wording in the log would
            // stop the count.
            _homes += line == HomeLine ? 1 : 0;
            _opened |= line.StartsWith("Window ", StringComparison.Ordinal) && line.Contains(" opened", StringComparison.Ordinal);
            // A null count means the line is no long-frame summary; otherwise the line is kept and
            // its count added to the sum.
            if (Showroom.Platform.Diagnostics.LongFrameSummary.CountIn(line) is { } count)
            {
                LongFrameLines.Add(line);
                LongFramesSummed += count;
            }

            // A new probe command needs its prefix added here, or Ask will never see its answer.
            if (line.StartsWith("Stats: ", StringComparison.Ordinal) || line.StartsWith("Levels: ", StringComparison.Ordinal) || line.StartsWith("Targets: ", StringComparison.Ordinal))
            {
                _answers.Add(line);
            }
        }
    }
}
