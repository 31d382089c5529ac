/*
 * Runs xdotool once for each mouse or key event on an X display and waits for it to end before the
 * next. StartXvfb comes first: it starts a virtual display on a free number and hands the process,
 * which the caller then owns, back with the display's name. Find then waits for the program's
 * window on that display and returns an instance holding the display and window id. Click, Drag
 * and Key build on Run, which turns a failing exit code into an exception.
 */
using System.Diagnostics;
using System.Numerics;

namespace Showroom.Bench.Soak;

/// <summary>The virtual screen the soak runs on, and synthetic mouse and keys on the program's window through xdotool.</summary>
internal sealed class SoakDesktop
{
    // Buttons are held at least two frames: the window reads them once a frame.
    private const int HoldMs = 50;

    private readonly string _display;
    /// <summary>
    /// The window id as the text xdotool printed, passed back to it unchanged.
    /// </summary>
    private readonly string _window;

    private SoakDesktop(string display, string window)
    {
        _display = display;
        _window = window;
    }

    public static SoakDesktop Find(string display, string title)
    {
        // Fifty tries with 200 ms between them give the window about ten seconds, plus the time
        // the searches themselves take.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var (code, output) = Xdotool(display, "search", "--name", title);
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is { Length: > 0 } ids)
            {
                // A title can match several windows; the last id listed is the one used.
                return new SoakDesktop(display, ids[^1].Trim());
            }

            Thread.Sleep(200);
        }

        throw new InvalidOperationException($"soak: no window named {title}");
    }

    public static (Process Xvfb, string Display) StartXvfb()
    {
        var n = 90;
        // Either the socket or the lock file marks a number as taken: with X90 and X91 in use this
        // stops at 92.
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }

        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1920x2400x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(info)!;
        // The handlers drop the text, but reading goes on, so Xvfb can't stall on a full pipe.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.OutputDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        xvfb.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The socket appears once the server is there to connect to; returning sooner would let a
        // client start against a missing display.
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (DateTime.UtcNow > until)
            {
                xvfb.Kill();
                throw new InvalidOperationException($"soak: Xvfb :{n} did not start");
            }

            Thread.Sleep(20);
        }

        return (xvfb, $":{n}");
    }

    public void Click(Vector2 at, int button)
    {
        Move(at);
        Run("mousedown", $"{button}");
        Thread.Sleep(HoldMs);
        Run("mouseup", $"{button}");
    }

    public void Drag(Vector2 from, int dx, int dy, int button)
    {
        Move(from);
        Run("mousedown", $"{button}");
        Thread.Sleep(HoldMs);
        const int steps = 8;
        for (var i = 0; i < steps; i++)
        {
            // Whole-number division drops the remainder: a dx of 100 moves 12 pixels a step, 96 in
            // all. The "--" keeps a negative distance from being read as an option.
            Run("mousemove_relative", "--", $"{dx / steps}", $"{dy / steps}");
            Thread.Sleep(20);
        }

        Thread.Sleep(HoldMs);
        Run("mouseup", $"{button}");
    }

    public void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(HoldMs);
        Run("keyup", key);
    }

    /// <summary>
    /// The position is counted from the window's own corner, not the screen's, and fractions are
    /// cut off.
    /// </summary>
    private void Move(Vector2 at) => Run("mousemove", "--window", _window, $"{(int)at.X}", $"{(int)at.Y}");

    private void Run(params string[] args)
    {
        var (code, output) = Xdotool(_display, args);
        if (code != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
        }
    }

    private static (int Code, string Output) Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Errors are read in the background while output is read here; reading one to its end
        // first could hang both processes once the other pipe filled.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + errors.Result);
    }
}
