/*
 * Gives window tests an X display and puts the environment back afterwards. The constructor
 * accepts a DISPLAY that is already set; otherwise it tries numbers upwards, and TryStart launches
 * Xvfb and polls until that very process holds the number. SetDisplay then publishes the choice to
 * both managed and native code. A null _server means no server of ours is running, which is how
 * Dispose knows whether there is anything to undo.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Showroom.Tests.Window;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a virtual screen started on the first free
/// display number from :90 and stopped afterwards. Test runs in parallel processes may race for a
/// number, so a server only counts as ours when its lock file names its process.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private const int FirstDisplay = 90;
    private const int Attempts = 20;
    private const int SigTerm = 15;

    /// <summary>
    /// Filled from the process's output callbacks, which run on other threads, so each access takes
    /// the lock on this list.
    /// </summary>
    private readonly List<string> _serverOutput = [];
    private readonly string? _previous;
    private Process? _server;
    private string _lastLockError = "";

    public DisplayFixture()
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous))
        {
            Display = _previous;
            return;
        }

        var number = FirstDisplay;
        // Only server starts count as attempts; numbers skipped as taken do not. With 90 and 91 in
        // use the first attempt is at 92, and if that fails the next search begins at 93.
        for (var attempt = 0; attempt < Attempts; attempt++, number++)
        {
            while (File.Exists(SocketPath(number)) || File.Exists(LockPath(number)))
            {
                number++;
            }

            if (TryStart(number))
            {
                Display = ":" + number.ToString(CultureInfo.InvariantCulture);
                SetDisplay(Display);
                return;
            }
        }

        throw new InvalidOperationException($"Xvfb did not come up on any of {Attempts} display numbers: {string.Join(" | ", Output)} {_lastLockError}");
    }

    public string Display { get; } = "";

    private string[] Output
    {
        get
        {
            lock (_serverOutput)
            {
                return [.. _serverOutput];
            }
        }
    }

    public void Dispose()
    {
        // Nothing was started or changed when the display came from the environment, so that
        // server is left running.
        if (_server == null)
        {
            return;
        }

        SetDisplay(_previous);
        Stop();
    }

    /// <summary>
    /// Returns false when the server exits or is not ready within 15 seconds, so the caller can try
    /// another number. A missing Xvfb throws instead, since no other number would help.
    /// </summary>
    private bool TryStart(int number)
    {
        try
        {
            _server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Window tests need a display: set DISPLAY or install Xvfb (apt-get install xvfb). " + e.Message, e);
        }

        _server.ErrorDataReceived += (_, e) => Keep(e.Data);
        _server.OutputDataReceived += (_, e) => Keep(e.Data);
        // Both redirected streams have to be read, or a full pipe could stall the server.
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline && !_server.HasExited)
        {
            // The socket alone could belong to a server that won a race for this number, so the
            // process id in the lock file must match as well.
            if (File.Exists(SocketPath(number)) && LockOwner(number) == _server.Id)
            {
                return true;
            }

            Thread.Sleep(20);
        }

        // Also clears _server, so a failed attempt leaves nothing for the next one or for Dispose
        // to trip over.
        Stop();
        return false;
    }

    private void Stop()
    {
        if (_server == null)
        {
            return;
        }

        // Terminated, not killed, so the server removes its socket and lock file.
        if (!_server.HasExited && (SendSignal(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)))
        {
            // Reached when the signal could not be sent or the server was still running 5 seconds
            // after it.
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        _server = null;
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream and carries no output.
        if (line != null)
        {
            lock (_serverOutput)
            {
                _serverOutput.Add(line);
            }
        }
    }

    private int? LockOwner(int number)
    {
        try
        {
            // The id is padded with spaces and ends in a newline, hence the Trim: "      1234"
            // gives 1234. Text that is not a plain number gives null, which matches no process id.
            return int.TryParse(File.ReadAllText(LockPath(number)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException e)
        {
            // Not written yet, or being replaced; asked again shortly, and reported if it never is.
            _lastLockError = e.Message;
            return null;
        }
    }

    // The window library reads the process environment, which the managed setter doesn't change.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        // A null value removes the variable instead of leaving it empty, restoring an environment
        // that had none.
        var result = value == null ? UnsetEnv("DISPLAY") : SetEnv("DISPLAY", value, 1);
        if (result != 0)
        {
            throw new InvalidOperationException($"Could not set DISPLAY to '{value}' (error {Marshal.GetLastPInvokeError()})");
        }
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv", SetLastError = true)]
    private static extern int UnsetEnv(string name);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static string SocketPath(int n) => $"/tmp/.X11-unix/X{n}";

    private static string LockPath(int n) => $"/tmp/.X{n}-lock";
}
