using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>
/// The UI of one frame as a backend draws it: commands in drawing order (canvases by sorting
/// order, then hierarchy order; elements in hierarchy order within a canvas).
/// </summary>
public sealed class UiDrawList
{
    public UiDrawList(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public List<UiDrawCommand> Commands { get; } = [];

    /// <summary>The UI of a world laid out for a screen of that size; an element that fails to draw is logged and left out.</summary>
    public static UiDrawList Build(World world, int screenWidth, int screenHeight)
    {
        var list = new UiDrawList(screenWidth, screenHeight);
        if (world.Ui.Canvases.Count == 0)
        {
            return list;
        }

        var context = new UiDrawContext(list);
        foreach (var batch in UiTree.Collect(world, screenWidth, screenHeight))
        {
            foreach (var entry in batch.Entries)
            {
                context.Begin(entry.Element, entry.Frame, entry.Alpha, batch.SortingOrder);
                world.Guard(entry.Element, nameof(UiElement.Draw), () => entry.Element.Draw(context));
            }
        }

        return list;
    }
}
