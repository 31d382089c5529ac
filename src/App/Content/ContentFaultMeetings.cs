using System.Collections.Concurrent;

namespace Showroom.App.Content;

/// <summary>
/// Where trickled requests of one path wait for each other after their first chunk, so a test sees
/// several clients mid-download of one file at once whatever the timing of their starts.
/// </summary>
internal sealed class ContentFaultMeetings
{
    /// <summary>How long the first arrivals wait for the rest before going on alone.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<string, Meeting> _meetings = new(StringComparer.Ordinal);

    public async Task ArriveAsync(string path, int together, CancellationToken cancel)
    {
        var meeting = _meetings.GetOrAdd(path, _ => new Meeting());
        var arrived = Interlocked.Increment(ref meeting.Arrived);
        if (arrived > together)
        {
            return;
        }

        if (arrived == together)
        {
            meeting.AllHere.TrySetResult();
        }

        try
        {
            await meeting.AllHere.Task.WaitAsync(Patience, cancel);
        }
        catch (TimeoutException)
        {
            // The others never came (they had the file already): go on alone.
        }
    }

    private sealed class Meeting
    {
        public readonly TaskCompletionSource AllHere = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Arrived;
    }
}
