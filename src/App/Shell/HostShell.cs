using System.Collections.Concurrent;
using Showroom.Platform.Engine;
using Showroom.Platform.Host;
using Showroom.Platform.Models;
using ZTools;

namespace Showroom.App.Shell;

/// <summary>
/// The desktop stand-in for the phone host: owns the home screen, sends the load codes chosen
/// there (or given on the command line and standard input) to the bridge, opens the video
/// player and the exploded view, takes the module's "back" call by bringing the home screen back, and asks the bridge
/// to clear the cache.
/// </summary>
public sealed class HostShell : IHostClass, IFramePump
{
    /// <summary>The scene the home screen's video player entry opens.</summary>
    public const string VideoWidgetScene = "VideoWidget";

    /// <summary>The scene the home screen's exploded view entry opens.</summary>
    public const string ExplodedViewScene = ContentBuilder.Bundles.ExplodedViewScene.SceneName;

    private readonly World _world;
    private readonly ConcurrentQueue<string?> _codes = new();

    public HostShell(World world)
    {
        _world = world;
        Home = HomeScreen.Create(world);
        Home.CodeChosen += SendCode;
        Home.VideoWidgetChosen += OpenVideoWidget;
        Home.ExplodedViewChosen += OpenExplodedView;
        Home.ClearCacheChosen += ClearCache;
        Home.QuitChosen += () =>
        {
            QuitRequested = true;
            _world.Log.Log("Host: quit chosen, closing the window");
        };
        world.AddPump(this);
    }

    public string Name => HostNames.HostActivity;

    public HomeScreen Home { get; }

    /// <summary>The home screen's quit entry was chosen; the window closes as its close button closes it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>How many times the module called "back".</summary>
    public int BackCalls { get; private set; }

    public object? CallStatic(string method, params object?[] args)
    {
        if (method != HostNames.BackMethod || args.Length != 0)
        {
            throw new MissingMethodException($"{Name} has no static method {method} taking {args.Length} arguments");
        }

        BackCalls++;
        Home.Visible = true;
        _world.Log.Log("Host: back called, home screen shown");
        return null;
    }

    /// <summary>
    /// Sends a load code to the bridge as the phone host does. Safe from any thread: at the start
    /// of the next frame the home screen hides (for the four load codes) and the bridge receives
    /// the code; "5" and "6" open the home screen's video player and exploded view entries.
    /// </summary>
    public void SendCode(string? code) => _codes.Enqueue(code);

    /// <summary>Hides the home screen and opens the video player scene at this frame's scene change.</summary>
    public void OpenVideoWidget()
    {
        Home.Visible = false;
        _world.Scenes.Open(VideoWidgetScene);
    }

    /// <summary>Hides the home screen and opens the exploded view scene at this frame's scene change.</summary>
    public void OpenExplodedView()
    {
        Home.Visible = false;
        _world.Scenes.Open(ExplodedViewScene);
    }

    /// <summary>Hides the home screen and shows a model file in the viewer scene; its return control brings the home screen back.</summary>
    public void OpenModelViewer(string file, string front = "+Z")
    {
        Home.Visible = false;
        ModelViewer.Open(_world, file).front = front;
    }

    public void ClearCache()
    {
        _world.Host.Post(HostNames.BridgeObject, nameof(loadMessge.ClearData), null);
        Home.Status = "缓存已清除 Cache cleared";
    }

    // Codes may come from the standard-input thread; the home screen is only touched here, on the main thread.
    void IFramePump.Pump()
    {
        while (_codes.TryDequeue(out var code))
        {
            // "5" and "6" are the home screen's own entries, as their number keys are; any code the
            // module doesn't load (it logs and ignores it) leaves the home screen up, not an empty window.
            switch (code)
            {
                case "5":
                    OpenVideoWidget();
                    continue;
                case "6":
                    OpenExplodedView();
                    continue;
                case "1" or "2" or "3" or "4":
                    Home.Visible = false;
                    break;
            }

            _world.Host.Post(HostNames.BridgeObject, HostNames.LoadCodeOperation, code);
        }
    }
}
