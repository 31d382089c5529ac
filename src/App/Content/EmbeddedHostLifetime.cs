namespace Showroom.App.Content;

/// <summary>
/// The server lives inside the program and stops when the program says so. The default console
/// lifetime would take Ctrl+C for itself and keep the program from exiting.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
