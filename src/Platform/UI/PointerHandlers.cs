namespace Showroom.Platform.UI;

// Pointer hooks a behaviour takes by implementing them. A hit lands on an element; each hook goes
// to the nearest object at or above it with a running behaviour that implements it, and to every
// such behaviour on that object.

/// <summary>The pointer came over the object or something below it.</summary>
public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>The pointer left the object and everything below it.</summary>
public interface IPointerExit
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>A press began over it.</summary>
public interface IPointerPress
{
    void OnPointerPress(PointerEvent e);
}

/// <summary>The press that began over it ended, wherever the pointer is now.</summary>
public interface IPointerRelease
{
    void OnPointerRelease(PointerEvent e);
}

/// <summary>A press began and ended over it.</summary>
public interface IPointerClick
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>The pointer moved while a press that began over it is held.</summary>
public interface IPointerDrag
{
    void OnPointerDrag(PointerEvent e);
}
