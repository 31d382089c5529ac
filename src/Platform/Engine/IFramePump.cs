namespace Showroom.Platform.Engine;

/// <summary>
/// A service whose background work is observed on the main thread once per frame, before any
/// behaviour runs (HTTP completions, finished decodes).
/// </summary>
public interface IFramePump
{
    void Pump();
}
