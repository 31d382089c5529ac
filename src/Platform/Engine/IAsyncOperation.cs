namespace Showroom.Platform.Engine;

/// <summary>
/// Work that finishes later (a web request, a scene load). Its state changes only on the main
/// thread, at a fixed point of the frame, so a routine that waits on it sees one consistent value
/// for a whole frame.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    float Progress { get; }
}
