using Showroom.Backends.Media;
using Showroom.Platform.Media;
using Showroom.Tests.Support;

namespace Showroom.Tests.Media;

/// <summary>A headless world with the real FFmpeg backend on the manual clock, and one video player whose events are counted.</summary>
public sealed class PlayerRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public PlayerRig(string? url = null, Action<VideoPlayer>? setUp = null, IAudioSink? device = null)
    {
        T = new TestWorld(media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true, Audio = device ?? Sound }));
        Player = T.World.CreateObject("screen", active: false).AddBehaviour<VideoPlayer>();
        Player.url = url ?? "";
        setUp?.Invoke(Player);
        Player.PrepareCompleted += _ => Prepared++;
        Player.ErrorReceived += (_, e) => Errors.Add(e);
        Player.EndReached += _ => Ends++;
        Player.Object.SetActive(true);
    }

    public TestWorld T { get; }

    public RecordingAudioSink Sound { get; } = new();

    public VideoPlayer Player { get; }

    public int Prepared { get; private set; }

    public List<string> Errors { get; } = [];

    public int Ends { get; private set; }

    public void Step(int frames = 1) => T.Host.Step(frames);

    /// <summary>Steps until prepared or failed; fails the test when neither happens.</summary>
    public void UntilPrepared()
    {
        var errors = Errors.Count;
        Assert.True(T.Host.RunUntilReal(() => Player.IsPrepared || Errors.Count > errors, TimeSpan.FromSeconds(10)), "never prepared");
        Assert.Equal(errors, Errors.Count);
    }

    /// <summary>Steps until an error is reported.</summary>
    public void UntilError() =>
        Assert.True(T.Host.RunUntilReal(() => Errors.Count > 0 || Player.IsPrepared, TimeSpan.FromSeconds(10)) && Errors.Count > 0, "no error reported");

    /// <summary>Lines the player logged about files it could not play.</summary>
    public List<string> PlayErrorLines() => [.. T.Lines.Where(l => l.Contains("can't play", StringComparison.Ordinal))];

    public void Dispose() => T.Dispose();
}
