/*
 * Runs nginx as a child process for the tests that compare it with the embedded server. StartAsync
 * finds the executable, writes a config into a temp folder, starts the process and returns only
 * once the port accepts connections. Output from the process is gathered in the background, so
 * that a failed start can be reported with what nginx said. Dispose ends the process before it
 * removes the temp folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Showroom.Tests.Content;

/// <summary>
/// An nginx child process serving a folder on 127.0.0.1, with every file it writes kept in its
/// own temp folder. It stands for "any static server" the content must also work behind.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan _startupLimit = TimeSpan.FromSeconds(15);

    private readonly TempFolder _prefix;
    private readonly Process _process;
    /// <summary>
    /// Filled by the output callbacks on other threads while Describe may read it, so each use
    /// takes a lock on this object.
    /// </summary>
    private readonly StringBuilder _output;

    private NginxServer(TempFolder prefix, Process process, StringBuilder output, int port)
    {
        _prefix = prefix;
        _process = process;
        _output = output;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseAddress { get; }

    public static async Task<NginxServer> StartAsync(string contentDir)
    {
        // A missing nginx makes the tests fail with instructions; they are not skipped.
        var executable = FindExecutable()
            ?? throw new InvalidOperationException(
                "nginx is not installed: looked for /usr/sbin/nginx and nginx on PATH. Install it (e.g. apt-get install nginx-light) to run the static-server comparison.");

        var prefix = new TempFolder();
        // Chosen before the start, because the port has to be written into the config and is
        // needed again to probe the server.
        var port = FreePort();
        var config = prefix.PathOf("nginx.conf");
        await File.WriteAllTextAsync(config, Config(prefix, contentDir, port));

        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each list entry reaches nginx as one argument, so paths with spaces and "daemon off;"
        // need no quoting. Staying in the foreground matters: a daemon would detach, and _process
        // would exit while the server kept running.
        foreach (var argument in (string[])["-c", config, "-p", prefix.Root + "/", "-g", "daemon off;"])
        {
            start.ArgumentList.Add(argument);
        }

        var output = new StringBuilder();
        var process = new Process { StartInfo = start };
        // Both streams have to be drained the whole time, or nginx could block on a full pipe.
        process.OutputDataReceived += (_, line) => Append(output, line.Data);
        process.ErrorDataReceived += (_, line) => Append(output, line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Built before the wait, so that a failed start can be cleaned up with the same Dispose as
        // a normal stop.
        var server = new NginxServer(prefix, process, output, port);
        try
        {
            await server.WaitUntilListeningAsync(port);
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the folder must not be removed while nginx may
            // still have files open in it.
            _process.WaitForExit();
        }

        _process.Dispose();
        _prefix.Dispose();
    }

    private async Task WaitUntilListeningAsync(int port)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each probe, so a rejected config is reported at once with its exit
            // code and not after the full 15 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with code {_process.ExitCode} before listening: {Describe()}");
            }

            try
            {
                // Each attempt gets a new client, so a failed connection leaves nothing behind for
                // the next one.
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (watch.Elapsed < _startupLimit)
            {
                // A refused connection is expected while nginx starts up. Once 15 seconds have
                // passed, the filter above no longer matches and the next handler reports the
                // failure.
                await Task.Delay(50);
            }
            catch (SocketException ex)
            {
                throw new InvalidOperationException($"nginx did not answer on port {port} within {_startupLimit.TotalSeconds} s ({ex.SocketErrorCode}): {Describe()}", ex);
            }
        }
    }

    private string Describe()
    {
        var errorLog = _prefix.PathOf("error.log");
        // The callbacks may still be appending while this text is built.
        lock (_output)
        {
            return $"output: [{_output}] error.log: [{(File.Exists(errorLog) ? File.ReadAllText(errorLog) : "none")}]";
        }
    }

    // Single process: a root master would hand requests to workers running as nobody, who
    // cannot read a private temp folder.
    private static string Config(TempFolder prefix, string contentDir, int port) => $$"""
        master_process off;
        pid "{{prefix.PathOf("nginx.pid")}}";
        error_log "{{prefix.PathOf("error.log")}}" warn;
        events { worker_connections 64; }
        http {
            access_log "{{prefix.PathOf("access.log")}}";
            client_body_temp_path "{{prefix.PathOf("tmp_body")}}";
            proxy_temp_path "{{prefix.PathOf("tmp_proxy")}}";
            fastcgi_temp_path "{{prefix.PathOf("tmp_fastcgi")}}";
            uwsgi_temp_path "{{prefix.PathOf("tmp_uwsgi")}}";
            scgi_temp_path "{{prefix.PathOf("tmp_scgi")}}";
            default_type application/json;
            types { image/jpeg jpg; video/mp4 mp4; }
            server {
                listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                root "{{contentDir}}";
            }
        }
        """;

    /// <summary>
    /// Tries the usual place first, because /usr/sbin is often missing from the PATH of an ordinary
    /// user. Returns null when nginx is in neither place.
    /// </summary>
    private static string? FindExecutable()
    {
        const string usual = "/usr/sbin/nginx";
        if (File.Exists(usual))
        {
            return usual;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Folders are tried in PATH order and the search stops at the first match.
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of the stream and carries no output.
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
