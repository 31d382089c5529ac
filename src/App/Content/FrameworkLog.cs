namespace Showroom.App.Content;

/// <summary>
/// The web server's own warnings and errors, into the engine log through its throttles: a refused
/// connection is a line of Kestrel's each, and a flood of them was thousands of lines a second.
/// </summary>
internal sealed class FrameworkLog(ServerLog log, int connectionCap) : ILoggerProvider
{
    // Kestrel's event for a connection over the connection cap.
    private const int ConnectionRejected = 24;

    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName, connectionCap);

    public void Dispose()
    {
    }

    private sealed class Logger(ServerLog log, string category, int connectionCap) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            if (eventId.Id == ConnectionRejected)
            {
                log.Refusals?.Log($"content server: refused a connection: {connectionCap} are open, the most allowed");
                return;
            }

            var text = formatter(state, exception);
            if (exception != null)
            {
                text += $" ({exception.GetType().Name}: {exception.Message})";
            }

            log.Framework?.Log($"content server: {logLevel} from {category}: {text}");
        }
    }
}
