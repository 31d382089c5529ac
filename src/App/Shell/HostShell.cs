using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using ZTools;

namespace Showroom.App.Shell;

/// <summary>
/// The desktop stand-in for the phone host: sends load codes to the bridge, takes the module's
/// "back" call by bringing the home screen back, and asks the bridge to clear the cache.
/// </summary>
public sealed class HostShell(World world) : IHostClass
{
    public string Name => HostNames.HostActivity;

    /// <summary>True while the host's own screen is shown (at start, and after each "back").</summary>
    public bool HomeVisible { get; private set; } = true;

    /// <summary>How many times the module called "back".</summary>
    public int BackCalls { get; private set; }

    public object? CallStatic(string method, params object?[] args)
    {
        if (method != HostNames.BackMethod || args.Length != 0)
        {
            throw new MissingMethodException($"{Name} has no static method {method} taking {args.Length} arguments");
        }

        BackCalls++;
        HomeVisible = true;
        world.Log.Log("Host: back called, home screen shown");
        return null;
    }

    /// <summary>Sends a load code to the bridge as the phone host does; it arrives at the start of the next frame.</summary>
    public void SendCode(string? code)
    {
        HomeVisible = false;
        world.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, code);
    }

    public void ClearCache() => world.Host.Post(HostNames.BridgeObject, nameof(loadMessge.ClearData), null);
}
