using Showroom.Platform.Engine;

namespace Showroom.Platform.UI;

/// <summary>The elements one sorting canvas draws, in hierarchy order, with their frames and group settings.</summary>
internal sealed class UiBatch(Canvas canvas, int[] path)
{
    public Canvas Canvas { get; } = canvas;

    public int SortingOrder => Canvas.sortingOrder;

    /// <summary>Sibling indices from the world's roots down to the canvas's object, for hierarchy order.</summary>
    public int[] Path { get; } = path;

    public bool TakesHits { get; } = canvas.Object.GetBehaviour<GraphicRaycaster>() is { IsActiveAndEnabled: true };

    public List<UiEntry> Entries { get; } = [];
}

internal readonly record struct UiEntry(UiElement Element, UiFrame Frame, float Alpha, bool BlocksRaycasts);

/// <summary>
/// Walks the running canvases into batches, one per sorting canvas (a root canvas, or a nested
/// one that overrides sorting), in drawing order. Inactive objects and elements, and everything
/// below a disabled nested canvas, are left out.
/// </summary>
internal static class UiTree
{
    public static List<UiBatch> Collect(World world, int screenWidth, int screenHeight)
    {
        var batches = new List<UiBatch>();
        foreach (var canvas in world.Ui.Canvases)
        {
            var isRoot = canvas.IsRootCanvas;
            if (!isRoot && !canvas.overrideSorting)
            {
                continue;
            }

            var obj = canvas.Object;
            var frame = isRoot ? UiLayout.RootFrame(screenWidth, screenHeight) : UiLayout.FrameOf(obj, screenWidth, screenHeight);
            var (alpha, blocks) = GroupsAbove(obj);
            var batch = new UiBatch(canvas, PathOf(world, obj));
            Walk(obj, frame, alpha, blocks, batch, isBatchRoot: true);
            batches.Add(batch);
        }

        batches.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : ComparePaths(a.Path, b.Path));
        return batches;
    }

    /// <summary>
    /// Whether any element would take a hit at that point: the hit walk of <see cref="Collect"/>
    /// without the batches, skipping canvases with no raycaster and subtrees that block none, and
    /// stopping at the first hit.
    /// </summary>
    public static bool AnyHit(World world, int screenWidth, int screenHeight, System.Numerics.Vector2 point)
    {
        foreach (var canvas in world.Ui.Canvases)
        {
            var isRoot = canvas.IsRootCanvas;
            if ((!isRoot && !canvas.overrideSorting) || canvas.Object.GetBehaviour<GraphicRaycaster>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var obj = canvas.Object;
            if (!GroupsAbove(obj).Blocks)
            {
                continue;
            }

            var frame = isRoot ? UiLayout.RootFrame(screenWidth, screenHeight) : UiLayout.FrameOf(obj, screenWidth, screenHeight);
            if (HitWalk(obj, frame, point, isBatchRoot: true))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HitWalk(SceneObject obj, UiFrame frame, System.Numerics.Vector2 point, bool isBatchRoot)
    {
        if (!isBatchRoot)
        {
            if (!obj.ActiveSelf)
            {
                return false;
            }

            if (EndsBatch(obj))
            {
                return false;
            }
        }

        var behaviours = obj.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is CanvasGroup { IsActiveAndEnabled: true, blocksRaycasts: false })
            {
                return false;
            }
        }

        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is UiElement { IsActiveAndEnabled: true } element && element.TakesHits && frame.Contains(point))
            {
                return true;
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Frames are worked out only for what is shown.
            if (children[i].Owner.ActiveSelf && HitWalk(children[i].Owner, UiLayout.ChildFrame(frame, children[i].Owner), point, isBatchRoot: false))
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(SceneObject obj, UiFrame frame, float alpha, bool blocks, UiBatch batch, bool isBatchRoot)
    {
        if (!isBatchRoot)
        {
            if (!obj.ActiveSelf)
            {
                return;
            }

            if (EndsBatch(obj))
            {
                return;
            }
        }

        foreach (var b in obj.Behaviours)
        {
            if (b is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                alpha *= Math.Clamp(group.alpha, 0f, 1f);
                blocks &= group.blocksRaycasts;
            }
        }

        foreach (var b in obj.Behaviours)
        {
            if (b is UiElement { IsActiveAndEnabled: true } element)
            {
                batch.Entries.Add(new UiEntry(element, frame, alpha, blocks));
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            if (!child.Owner.ActiveSelf)
            {
                continue;
            }

            Walk(child.Owner, UiLayout.ChildFrame(frame, child.Owner), alpha, blocks, batch, isBatchRoot: false);
        }
    }

    /// <summary>An overriding canvas is a batch of its own; a disabled nested one hides what is below it.</summary>
    private static bool EndsBatch(SceneObject obj) => obj.GetBehaviour<Canvas>() is { } nested && (nested.overrideSorting || !nested.Enabled);

    private static (float Alpha, bool Blocks) GroupsAbove(SceneObject obj)
    {
        var alpha = 1f;
        var blocks = true;
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            foreach (var b in o.Behaviours)
            {
                if (b is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= Math.Clamp(group.alpha, 0f, 1f);
                    blocks &= group.blocksRaycasts;
                }
            }
        }

        return (alpha, blocks);
    }

    private static int[] PathOf(World world, SceneObject obj)
    {
        var path = new List<int>();
        var t = obj.Transform;
        for (; t.Parent != null; t = t.Parent)
        {
            path.Add(IndexOf(t.Parent.Children, t));
        }

        path.Add(IndexOf(world.Roots, t.Owner));
        path.Reverse();
        return [.. path];
    }

    private static int IndexOf<T>(IReadOnlyList<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        return a.Length.CompareTo(b.Length);
    }
}
