using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace Showroom.Platform.UI;

/// <summary>
/// The world's UI service. Once a frame, after click releases, it reads the pointer (the mouse,
/// or the real touches when the backend has any) and sends pointer enter, exit, press, release,
/// click and drag to the UI under it. It also answers hit tests at any time.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<int, PointerState> _pointers = [];
    private bool _touchMode;

    internal EventSystem(World world)
    {
        _world = world;
        Sprites = new SpriteFiles(world.Log);
    }

    /// <summary>Running canvases, in the order they started.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The folder <see cref="Image.spritePath"/> is relative to; the program's assets/sprites unless changed.</summary>
    public string SpriteFolder
    {
        get => Sprites.Folder;
        set => Sprites.Folder = value;
    }

    internal SpriteFiles Sprites { get; }

    /// <summary>Every element under the event's position that takes hits, the top-most first.</summary>
    public List<UiHit> RaycastAll(PointerEvent e)
    {
        var hits = new List<UiHit>();
        if (_canvases.Count == 0)
        {
            return hits;
        }

        var batches = UiTree.Collect(_world, _world.Input.ScreenWidth, _world.Input.ScreenHeight);
        for (var i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            if (!batch.TakesHits)
            {
                continue;
            }

            for (var j = batch.Entries.Count - 1; j >= 0; j--)
            {
                var entry = batch.Entries[j];
                if (entry.BlocksRaycasts && entry.Element.TakesHits && entry.Frame.Contains(e.Position))
                {
                    hits.Add(new UiHit(entry.Element, batch.Canvas, batch.SortingOrder));
                }
            }
        }

        return hits;
    }

    /// <summary>Whether any UI element takes a hit at that screen position (origin top left).</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) =>
        _canvases.Count > 0 && UiTree.AnyHit(_world, _world.Input.ScreenWidth, _world.Input.ScreenHeight, screenPosition);

    /// <summary>The object the pointer is over now, as last seen by the frame; null when none.</summary>
    public SceneObject? HoveredObject(int pointerId = 0) => _pointers.GetValueOrDefault(pointerId)?.Hovered;

    internal void Started(Canvas canvas) => _canvases.Add(canvas);

    internal void Stopped(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The frame's pointer stage.</summary>
    internal void Process()
    {
        var input = _world.Input;
        if (_touchMode == input.TouchesEmulated)
        {
            // Switching between the mouse and real touches: pointer ids mean other things now.
            EndAll();
            _touchMode = !input.TouchesEmulated;
        }

        if (_canvases.Count == 0 && _pointers.Count == 0)
        {
            return;
        }

        if (input.TouchesEmulated)
        {
            var mouse = Pointer(0);
            Step(mouse, input.MousePosition, input.ButtonPressed(0), input.Button(0), input.ButtonReleased(0));
            return;
        }

        foreach (var p in _pointers.Values)
        {
            p.Seen = false;
        }

        foreach (var touch in input.Touches)
        {
            var p = Pointer(touch.FingerId);
            p.Seen = true;
            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Step(p, touch.Position, touch.Phase == TouchPhase.Began, !ended, ended);
            if (ended)
            {
                Leave(p);
            }
        }

        foreach (var p in _pointers.Values.Where(p => !p.Seen).ToArray())
        {
            Leave(p);
        }
    }

    private PointerState Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            _pointers[id] = p = new PointerState(id);
        }

        return p;
    }

    private void Step(PointerState p, Vector2 position, bool pressed, bool held, bool released)
    {
        var delta = p.Placed ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.Placed = true;
        if (pressed)
        {
            p.PressPosition = position;
        }

        var e = new PointerEvent(position) { PointerId = p.Id, Delta = delta, PressPosition = p.PressPosition };
        var hits = RaycastAll(e);
        var hit = hits.Count > 0 ? hits[0].Object : null;
        Hover(p, hit, e);

        if (pressed)
        {
            p.PressTarget = Handler<IPointerPress>(hit);
            p.ReleaseTarget = Handler<IPointerRelease>(hit);
            p.ClickTarget = Handler<IPointerClick>(hit);
            p.DragTarget = Handler<IPointerDrag>(hit);
            Send<IPointerPress>(p.PressTarget, nameof(IPointerPress.OnPointerPress), h => h.OnPointerPress(e));
        }
        else if (held && delta != Vector2.Zero)
        {
            Send<IPointerDrag>(p.DragTarget, nameof(IPointerDrag.OnPointerDrag), h => h.OnPointerDrag(e));
        }

        if (released)
        {
            var click = p.ClickTarget != null && Handler<IPointerClick>(hit) == p.ClickTarget ? p.ClickTarget : null;
            Send<IPointerRelease>(p.ReleaseTarget, nameof(IPointerRelease.OnPointerRelease), h => h.OnPointerRelease(e));
            Send<IPointerClick>(click, nameof(IPointerClick.OnPointerClick), h => h.OnPointerClick(e));
            p.EndPress();
        }
    }

    /// <summary>Exit for the objects the pointer left (deepest first), enter for those it came over (top-most first).</summary>
    private void Hover(PointerState p, SceneObject? now, PointerEvent e)
    {
        var before = p.Hovered;
        if (before == now)
        {
            return;
        }

        p.Hovered = now;
        var newChain = Chain(now);
        foreach (var o in Chain(before))
        {
            if (!newChain.Contains(o))
            {
                Send<IPointerExit>(o, nameof(IPointerExit.OnPointerExit), h => h.OnPointerExit(e));
            }
        }

        var oldChain = Chain(before);
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            if (!oldChain.Contains(newChain[i]))
            {
                Send<IPointerEnter>(newChain[i], nameof(IPointerEnter.OnPointerEnter), h => h.OnPointerEnter(e));
            }
        }
    }

    /// <summary>A pointer gone: its press ends without a click, and it leaves what it was over.</summary>
    private void Leave(PointerState p)
    {
        var e = new PointerEvent(p.Position) { PointerId = p.Id, PressPosition = p.PressPosition };
        Send<IPointerRelease>(p.ReleaseTarget, nameof(IPointerRelease.OnPointerRelease), h => h.OnPointerRelease(e));
        p.EndPress();
        Hover(p, null, e);
        _pointers.Remove(p.Id);
    }

    private void EndAll()
    {
        foreach (var p in _pointers.Values.ToArray())
        {
            Leave(p);
        }
    }

    private static List<SceneObject> Chain(SceneObject? obj)
    {
        var chain = new List<SceneObject>();
        for (var o = obj; o != null; o = o.Parent)
        {
            chain.Add(o);
        }

        return chain;
    }

    /// <summary>The nearest object at or above the hit with a running behaviour that takes the hook.</summary>
    private static SceneObject? Handler<T>(SceneObject? hit)
        where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var b in o.Behaviours)
            {
                if (b is T && b.TakesHooks)
                {
                    return o;
                }
            }
        }

        return null;
    }

    private void Send<T>(SceneObject? target, string hook, Action<T> call)
        where T : class
    {
        if (target == null)
        {
            return;
        }

        foreach (var b in target.Behaviours.ToArray())
        {
            if (b is T handler && b.TakesHooks)
            {
                _world.Guard(b, hook, () => call(handler));
            }
        }
    }
}
