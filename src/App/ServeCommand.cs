/*
 * Prepares the content folder, serves it on the configured port and waits for Ctrl+C or process
 * exit.
 */
using Showroom.Platform.Diagnostics;

namespace Showroom.App;

/// <summary><c>serve</c>: the content server alone, until interrupted.</summary>
public static class ServeCommand
{
    public static async Task<int> RunAsync(CommandLine options)
    {
        using var log = new EngineLog(Console.Out);
        var folder = ContentSetup.PrepareFolder(options.ContentDir, log);
        await using var server = await ContentSetup.StartServerAsync(folder, options.Port, log);
        log.Log($"Content server at {server.BaseAddress} serving {folder}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Suppresses the default termination so the method resumes and disposes the server,
            // then the log.
            e.Cancel = true;
            stop.TrySetResult();
        };
        // Both handlers may fire; TrySetResult ignores the second signal where SetResult would
        // throw.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}
