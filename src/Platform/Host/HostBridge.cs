using System.Collections.Concurrent;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Host;

/// <summary>
/// Both directions between the host program and the module: static calls from the module to
/// registered host classes, and messages from the host to a named object. Messages may be posted
/// from any thread; they are delivered on the main thread at the start of the next frame.
/// </summary>
public sealed class HostBridge
{
    private readonly Dictionary<string, IHostClass> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Object, string Operation, string? Argument)> _inbox = new();
    private readonly EngineLog _log;

    public HostBridge(EngineLog log)
    {
        _log = log;
    }

    public void Register(IHostClass hostClass) => _classes[hostClass.Name] = hostClass;

    /// <summary>
    /// Calls a static method of a host class. A missing class or method is the host's fault and is
    /// logged here; the caller goes on.
    /// </summary>
    public void CallStatic(string className, string method, params object?[] args)
    {
        if (!_classes.TryGetValue(className, out var cls))
        {
            _log.Log($"Host class {className} not found; '{method}' was not called");
            return;
        }

        try
        {
            cls.CallStatic(method, args);
        }
        catch (Exception e)
        {
            _log.Log($"Host call {className}.{method} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Queues a message from the host for the active object of that name.</summary>
    public void Post(string objectName, string operation, string? argument) => _inbox.Enqueue((objectName, operation, argument));

    internal void Deliver(World world)
    {
        while (_inbox.TryDequeue(out var m))
        {
            var target = world.FindObject(m.Object);
            if (target == null)
            {
                _log.Log($"Host message '{m.Operation}' for '{m.Object}': no active object of that name");
                continue;
            }

            target.SendMessage(m.Operation, m.Argument, receiverRequired: true);
        }
    }
}
