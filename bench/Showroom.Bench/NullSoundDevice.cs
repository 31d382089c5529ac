using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Showroom.Bench;

/// <summary>
/// A PulseAudio server of our own with one null sink, so a sound device (and its clock) exists on
/// any machine, a headless one included. This process's sound library is pointed at it.
/// </summary>
internal sealed partial class NullSoundDevice : IDisposable
{
    private readonly Process _server;
    private readonly string _folder;

    private NullSoundDevice(Process server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    /// <summary>The running server, or null with the reason when PulseAudio can't be started here.</summary>
    public static NullSoundDevice? Start(out string? reason)
    {
        var folder = Directory.CreateTempSubdirectory("showroom-bench-sound-").FullName;
        var socket = Path.Combine(folder, "native");
        var info = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--load=module-null-sink sink_name=showroom_bench", $"--load=module-native-protocol-unix socket={socket}" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["HOME"] = folder;
        Process server;
        try
        {
            server = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Directory.Delete(folder, recursive: true);
            reason = "PulseAudio is not installed (" + e.Message + ")";
            return null;
        }

        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        if (!File.Exists(socket))
        {
            reason = server.HasExited ? $"PulseAudio exited with {server.ExitCode}" : "PulseAudio did not open its socket";
            new NullSoundDevice(server, folder).Dispose();
            return null;
        }

        // The sound library reads this when it connects; the managed environment alone would not reach it.
        _ = SetEnvironment("PULSE_SERVER", "unix:" + socket, 1);
        reason = null;
        return new NullSoundDevice(server, folder);
    }

    public void Dispose()
    {
        _ = UnsetEnvironment("PULSE_SERVER");
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnvironment(string name);
}
