using System.Globalization;
using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>
/// The desktop host's own screen, over everything the module shows: a title, six numbered
/// entries (four send a load code, the fifth opens the video player, the sixth the exploded
/// view), a secondary "clear cache"
/// entry and a status line. An entry is chosen by a click on it or by its number key. Hidden, it
/// draws nothing, takes no hits and ignores keys. It lives on its own canvas, kept across scenes,
/// and lays itself out again whenever the window changes size.
/// </summary>
public sealed class HomeScreen : Behaviour
{
    /// <summary>What <see cref="ButtonAt"/> returns for the clear-cache entry.</summary>
    public const string ClearCacheButton = "clear-cache";

    /// <summary>What <see cref="ButtonAt"/> returns for the quit entry.</summary>
    public const string QuitButton = "quit";

    public const string Title = "Vexora 3D 展厅";
    public const string Subtitle = "选择要加载的内容 · Choose what to load";

    /// <summary>The home screen's canvas draws above any canvas of the module.</summary>
    public const int SortingOrder = 1000;

    public const string ObjectName = "Host Home";

    private readonly Dictionary<Button, string> _codes = [];
    private CanvasGroup _group = null!;
    private HomeView _view = null!;
    private bool _visible = true;

    /// <summary>An entry with a load code was chosen ("1" to "4").</summary>
    public event Action<string>? CodeChosen;

    /// <summary>The video player entry was chosen.</summary>
    public event Action? VideoWidgetChosen;

    /// <summary>The exploded view entry was chosen.</summary>
    public event Action? ExplodedViewChosen;

    public event Action? ClearCacheChosen;

    /// <summary>The quit entry was chosen: the program ends as the window's close button ends it.</summary>
    public event Action? QuitChosen;

    /// <summary>The layout for the window size last seen.</summary>
    public HomeLayout Layout { get; private set; } = HomeLayout.For(HomeLayout.DesignWidth, HomeLayout.DesignHeight);

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            _group.alpha = value ? 1f : 0f;
            _group.blocksRaycasts = value;
            _group.interactable = value;
        }
    }

    /// <summary>The line at the bottom: what just happened, or where content comes from.</summary>
    public string Status
    {
        get => _view.Status.text;
        set => _view.Status.text = value;
    }

    /// <summary>Builds the home screen in a world, shown, on a root object kept across scenes.</summary>
    public static HomeScreen Create(World world)
    {
        var root = world.CreateObject(ObjectName);
        world.KeepAcrossScenes(root);
        root.AddBehaviour<Canvas>().sortingOrder = SortingOrder;
        root.AddBehaviour<GraphicRaycaster>();
        var group = root.AddBehaviour<CanvasGroup>();
        var home = root.AddBehaviour<HomeScreen>();
        home._group = group;
        home._view = new HomeView(root, home.Layout);
        foreach (var entry in home._view.Entries)
        {
            var code = entry.Code;
            home._codes[entry.Button] = code;
            entry.Button.OnClick.AddListener(() => home.Choose(code));
        }

        home.Relayout(world.Input.ScreenWidth, world.Input.ScreenHeight, force: true);
        return home;
    }

    /// <summary>The code of the entry a pointer at that window pixel would hit now (<see cref="ClearCacheButton"/> for clear cache), or null.</summary>
    public string? ButtonAt(Vector2 windowPixel)
    {
        var hits = World.Ui.RaycastAll(new PointerEvent(windowPixel));
        if (hits.Count == 0)
        {
            return null;
        }

        var button = hits[0].Object.GetBehaviourInParents<Button>();
        return button != null && _codes.TryGetValue(button, out var code) ? code : null;
    }

    protected override void OnFrame()
    {
        Relayout(World.Input.ScreenWidth, World.Input.ScreenHeight, force: false);
        if (!_visible)
        {
            return;
        }

        for (var digit = 1; digit <= HomeLayout.NumberedEntries; digit++)
        {
            if (World.Input.KeyPressed(Key.Digit0 + digit))
            {
                Choose(digit.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private void Relayout(int width, int height, bool force)
    {
        if (width <= 0 || height <= 0)
        {
            // No frame has told the window's size yet.
            width = Layout.Width;
            height = Layout.Height;
        }
        else if (!force && width == Layout.Width && height == Layout.Height)
        {
            return;
        }

        Layout = HomeLayout.For(width, height);
        _view.Place(Layout, Canvas.ScaleFor(width, height));
    }

    private void Choose(string code)
    {
        switch (Layout.Buttons.First(b => b.Code == code).Kind)
        {
            case HomeButtonKind.Secondary:
                ClearCacheChosen?.Invoke();
                break;
            case HomeButtonKind.Quit:
                QuitChosen?.Invoke();
                break;
            case HomeButtonKind.Video:
                VideoWidgetChosen?.Invoke();
                break;
            case HomeButtonKind.ExplodedView:
                ExplodedViewChosen?.Invoke();
                break;
            default:
                CodeChosen?.Invoke(code);
                break;
        }
    }
}
