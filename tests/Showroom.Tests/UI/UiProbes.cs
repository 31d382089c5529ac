/*
 * Turns pointer hooks and button operations into plain strings, so a test can compare what
 * arrived, and in which order, with a literal list.
 */
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.Tests.UI;

/// <summary>Writes each pointer hook it receives, with its label, into a shared journal.</summary>
public sealed class PointerProbe : Behaviour, IPointerEnter, IPointerExit, IPointerPress, IPointerRelease, IPointerClick, IPointerDrag
{
    public string label = "p";

    /// <summary>
    /// Each probe starts with its own list; give several probes the same one to see their calls
    /// interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public void OnPointerEnter(PointerEvent e) => Journal.Add($"{label}.enter");

    public void OnPointerExit(PointerEvent e) => Journal.Add($"{label}.exit");

    public void OnPointerPress(PointerEvent e) => Journal.Add($"{label}.press");

    public void OnPointerRelease(PointerEvent e) => Journal.Add($"{label}.release");

    public void OnPointerClick(PointerEvent e) => Journal.Add($"{label}.click");

    /// <summary>
    /// Movement is rounded to whole numbers, as in "p.drag 10,-5", which keeps float noise out of
    /// comparisons.
    /// </summary>
    public void OnPointerDrag(PointerEvent e) => Journal.Add($"{label}.drag {e.Delta.X:0},{e.Delta.Y:0}");
}

/// <summary>Takes the operations a button sends by name.</summary>
public sealed class UiReceiver : Behaviour
{
    public List<string> Got { get; } = [];

    public void Ping() => Got.Add("Ping");

    public void Show(string what) => Got.Add("Show " + what);
}
