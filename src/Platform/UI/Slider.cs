using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Reflection;

namespace Showroom.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set in code or by pressing
/// and dragging the pointer along it. Child objects named "Fill" and "Handle" (images with boxes)
/// are found below it and placed from the value: the fill's anchors span up to the value, the
/// handle's anchors sit at it. Without either, the slider draws a track, a fill and a square
/// handle itself. Scene files set the starting value as "_value".
/// </summary>
public sealed class Slider : UiElement, IPointerPress, IPointerDrag
{
    public const string FillName = "Fill";
    public const string HandleName = "Handle";

    /// <summary>The value at the start of the track.</summary>
    public float minValue;
    /// <summary>The value at the end of the track.</summary>
    public float maxValue = 1f;
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers;
    /// <summary>Whether the pointer moves it.</summary>
    public bool interactable = true;
    /// <summary>Which way the value grows along the track.</summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Colour of the track.</summary>
    public Colour trackColour = new(0.25f, 0.25f, 0.28f);
    /// <summary>Colour of the filled part of the track.</summary>
    public Colour fillColour = new(0.2f, 0.55f, 0.95f);
    /// <summary>Colour of the handle.</summary>
    public Colour handleColour = Colour.White;

    /// <summary>The starting value.</summary>
    [SceneField]
    private float _value;

    public Slider()
    {
        OnValueChanged = new UiEvent<float>(this, nameof(OnValueChanged));
    }

    /// <summary>Called with the new value each time it changes, by code or by the pointer.</summary>
    public UiEvent<float> OnValueChanged { get; }

    /// <summary>Clamped to the range (and rounded with <see cref="wholeNumbers"/>); listeners hear only real changes.</summary>
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 to 1 across the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((_value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Set(FromNormalized(value), notify: true);
    }

    /// <summary>Sets the value as 0 to 1 across the range without telling the listeners.</summary>
    public void SetNormalizedValueWithoutNotify(float n) => Set(FromNormalized(n), notify: false);

    public bool IsInteractable => interactable && CanvasGroup.AllowsInteraction(Object);

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public void OnPointerPress(PointerEvent e) => FollowPointer(e);

    public void OnPointerDrag(PointerEvent e) => FollowPointer(e);

    protected internal override void OnCreate()
    {
        // A scene may give a value outside the range it gives.
        _value = Limit(_value);
    }

    protected internal override void OnAfterFrame() => PlaceParts();

    protected internal override void Draw(UiDrawContext context)
    {
        if (Part(FillName) != null || Part(HandleName) != null)
        {
            return;
        }

        var r = context.Rect;
        context.AddQuad(r, Multiply(colour, trackColour));
        var (min, max) = Span(NormalizedValue);
        context.AddQuad(Horizontal ? new Rect(r.X + (min * r.Width), r.Y, (max - min) * r.Width, r.Height) : new Rect(r.X, r.Y + (min * r.Height), r.Width, (max - min) * r.Height), Multiply(colour, fillColour));

        var at = Reversed ? 1f - NormalizedValue : NormalizedValue;
        var side = Horizontal ? r.Height : r.Width;
        var centre = Horizontal ? new Vector2(r.X + (at * r.Width), r.Y + (r.Height * 0.5f)) : new Vector2(r.X + (r.Width * 0.5f), r.Y + (at * r.Height));
        context.AddQuad(new Rect(centre.X - (side * 0.5f), centre.Y - (side * 0.5f), side, side), Multiply(colour, handleColour));
    }

    private void Set(float v, bool notify)
    {
        v = Limit(v);
        if (v == _value)
        {
            return;
        }

        _value = v;
        PlaceParts();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private float FromNormalized(float n) => minValue + ((maxValue - minValue) * Math.Clamp(n, 0f, 1f));

    private float Limit(float v)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void FollowPointer(PointerEvent e)
    {
        if (!IsInteractable)
        {
            return;
        }

        // The handle moves in its parent's rectangle (or the fill in its); that is the track the pointer follows.
        var area = Part(HandleName)?.Parent ?? Part(FillName)?.Parent ?? Object;
        var frame = UiLayout.FrameOf(area, World.Input.ScreenWidth, World.Input.ScreenHeight);
        if (frame.ToLocal(e.Position) is not { } local || frame.Rect.Width <= 0f || frame.Rect.Height <= 0f)
        {
            return;
        }

        var r = frame.Rect;
        var t = Horizontal ? (local.X - r.X) / r.Width : (local.Y - r.Y) / r.Height;
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void PlaceParts()
    {
        var n = NormalizedValue;
        if (Part(FillName)?.GetBehaviour<RectBox>() is { } fill)
        {
            var (min, max) = Span(n);
            (fill.anchorMin, fill.anchorMax) = Horizontal ? (new Vector2(min, 0f), new Vector2(max, 1f)) : (new Vector2(0f, min), new Vector2(1f, max));
        }

        if (Part(HandleName)?.GetBehaviour<RectBox>() is { } handle)
        {
            var at = Reversed ? 1f - n : n;
            (handle.anchorMin, handle.anchorMax) = Horizontal ? (new Vector2(at, 0f), new Vector2(at, 1f)) : (new Vector2(0f, at), new Vector2(1f, at));
        }
    }

    /// <summary>Where the fill runs, 0 to 1 along the track, for a normalised value.</summary>
    private (float Min, float Max) Span(float n) => Reversed ? (1f - n, 1f) : (0f, n);

    private SceneObject? Part(string name)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (t != Transform && t.Owner.Name == name)
            {
                return t.Owner;
            }
        }

        return null;
    }

    private static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
