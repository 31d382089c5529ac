namespace Showroom.Platform.Tracking;

/// <summary>
/// Recognises image targets in camera frames. Every member is called on the main thread and
/// returns at once: loading and frame processing run on the backend's own threads, and their
/// results wait in <see cref="TryTakeLoadOutcome"/> and <see cref="TakeNewestFrame"/>.
/// </summary>
public interface ITrackingBackend : IDisposable
{
    /// <summary>Starts preparing a target from an image file; exactly one outcome follows.</summary>
    void LoadTarget(TargetRequest request);

    /// <summary>Forgets a target; it is no longer matched from the next processed frame on.</summary>
    void UnloadTarget(int targetId);

    /// <summary>Opens the camera feed the program chose; null (after a log line) when there is none.</summary>
    ICameraDevice? OpenCamera(int focusMode);

    void CloseCamera();

    bool TryTakeLoadOutcome(out TargetLoadOutcome outcome);

    /// <summary>The newest frame processed since the last call, or null; older ones are dropped.</summary>
    TrackingFrame? TakeNewestFrame();
}

/// <summary>The opened camera.</summary>
public interface ICameraDevice
{
    string Name { get; }

    /// <summary>0 normal, 2 continuous auto-focus.</summary>
    int FocusMode { get; set; }

    /// <summary>One focusing pass; false when the camera cannot focus.</summary>
    bool AutoFocus();
}

/// <param name="WidthMetres">Physical width of the printed image; its height follows from the aspect.</param>
public sealed record TargetRequest(int TargetId, string Name, string Path, float WidthMetres);

/// <param name="Error">Why it failed, for the log; null on success.</param>
/// <param name="LeftOut">Not loaded because the targets loaded already take the backend's budget; counted in one line, not one each.</param>
/// <param name="Unreadable">The file is there but doesn't decode as a picture (damaged, cut short, not an image).</param>
public readonly record struct TargetLoadOutcome(int TargetId, bool Success, string? Error, bool LeftOut = false, bool Unreadable = false);
