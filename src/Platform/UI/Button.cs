using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.UI;

/// <summary>
/// A control clicked by a press and release over it. Its state colour tints the
/// <see cref="Image"/> on its object, or the plain background it draws itself when there is none.
/// A click calls the <see cref="OnClick"/> listeners, then sends <see cref="operation"/> to
/// <see cref="target"/> (its own object when unset) with <see cref="argument"/> when one is given,
/// so a scene can wire a button without code. A button that is not interactable, or sits under a
/// group that isn't, ignores the pointer but still takes hits.
/// </summary>
public sealed class Button : UiElement, IPointerEnter, IPointerExit, IPointerPress, IPointerRelease, IPointerClick
{
    /// <summary>Whether it takes clicks; a button that doesn't is drawn in its disabled colour.</summary>
    public bool interactable = true;
    /// <summary>Tint while neither hovered nor pressed.</summary>
    public Colour normalColour = Colour.White;
    /// <summary>Tint while the pointer is over it.</summary>
    public Colour highlightedColour = new(0.96f, 0.96f, 0.96f);
    /// <summary>Tint while pressed with the pointer over it.</summary>
    public Colour pressedColour = new(0.78f, 0.78f, 0.78f);
    /// <summary>Tint while not interactable.</summary>
    public Colour disabledColour = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The object a click sends operation to; its own object when unset.</summary>
    public SceneObject? target;
    /// <summary>The operation a click sends to target; empty sends none.</summary>
    public string operation = "";

    /// <summary>Text handed to the operation; empty sends none.</summary>
    public string argument = "";

    private bool _hovered;
    private bool _pressed;

    public Button()
    {
        OnClick = new UiEvent(this, nameof(OnClick));
    }

    public UiEvent OnClick { get; }

    public bool IsInteractable => interactable && CanvasGroup.AllowsInteraction(Object);

    /// <summary>The colour its state gives it now.</summary>
    public Colour StateColour =>
        !IsInteractable ? disabledColour : _pressed && _hovered ? pressedColour : _hovered ? highlightedColour : normalColour;

    // With an image on the object the image takes the hits, so they land once.
    protected internal override bool TakesHits => raycastTarget && Background == null;

    private Image? Background => Object.GetBehaviour<Image>();

    public void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        ApplyTint();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        ApplyTint();
    }

    public void OnPointerPress(PointerEvent e)
    {
        _pressed = IsInteractable;
        ApplyTint();
    }

    public void OnPointerRelease(PointerEvent e)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable)
        {
            return;
        }

        OnClick.Invoke();
        if (!string.IsNullOrEmpty(operation))
        {
            (target ?? Object).SendMessage(operation, string.IsNullOrEmpty(argument) ? null : argument);
        }
    }

    protected internal override void OnAfterFrame() => ApplyTint();

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        var tinted = (UiElement?)Background ?? this;
        tinted.Tint = Colour.White;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        if (Background == null)
        {
            context.AddQuad(context.Rect, colour);
        }
    }

    private void ApplyTint()
    {
        var tinted = (UiElement?)Background ?? this;
        tinted.Tint = StateColour;
    }
}
