using System.Collections.Concurrent;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>The main thread's handle on the open feed; commands run on the camera thread before its next read.</summary>
internal sealed class CameraDevice(ICameraFeed feed, ConcurrentQueue<Action<ICameraFeed>> commands, int focusMode) : ICameraDevice
{
    private int _focusMode = focusMode;

    public string Name => feed.Name;

    public int FocusMode
    {
        get => _focusMode;
        set
        {
            _focusMode = value;
            commands.Enqueue(f => f.FocusMode = value);
        }
    }

    public bool AutoFocus()
    {
        commands.Enqueue(f => f.AutoFocus());
        return true;
    }
}
