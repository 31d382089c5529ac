using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.Platform.Media;

/// <summary>
/// Play, stop and seek controls for a <see cref="MediaPlayer"/>. The scene builds the look from UI
/// objects and hands the bar its buttons, seek bar and time text; the bar wires the buttons when
/// it is created and, while it runs, shows the time, the played share and which button applies.
/// The scene sends <see cref="SeekPress"/> and <see cref="SeekRelease"/> from the seek bar (a
/// <see cref="PointerMessage"/> on it). The module extends it.
/// </summary>
public class MediaControlBar : Behaviour
{
    /// <summary>The media player the bar controls.</summary>
    public MediaPlayer? mediaPlayer;

    /// <summary>Optional; clicks call <see cref="Play"/>. Not interactable while playing.</summary>
    public Button? playButton;

    /// <summary>Optional; clicks call <see cref="Stop"/>.</summary>
    public Button? stopButton;

    /// <summary>
    /// Optional, for a play button that toggles: its caption shows <see cref="playCaption"/>
    /// while not playing and <see cref="pauseCaption"/> while playing.
    /// </summary>
    public Text? playLabel;
    /// <summary>Caption of the play button while not playing.</summary>
    public string playCaption = "▶";
    /// <summary>Caption of the play button while playing.</summary>
    public string pauseCaption = "❚❚";

    /// <summary>Optional; shows "m:ss / m:ss".</summary>
    public Text? timeText;

    /// <summary>Optional seek bar: the played share of the length, 0 to 1 across its range.</summary>
    public Slider? seekSlider;

    private bool _seeking;
    private bool _playAfterSeek;

    /// <summary>Whether the player's control says it is playing.</summary>
    public bool IsPlaying => mediaPlayer?.Control?.IsPlaying() == true;

    /// <summary>Starts the player when it has something open; false when it has nothing to play.</summary>
    public virtual bool Play()
    {
        var control = mediaPlayer?.Control;
        if (control == null)
        {
            return false;
        }

        control.Play();
        ShowState();
        return true;
    }

    public virtual void Stop()
    {
        mediaPlayer?.Control?.Stop();
        ShowState();
    }

    public void TogglePlay()
    {
        if (IsPlaying)
        {
            mediaPlayer!.Control!.Pause();
            ShowState();
        }
        else
        {
            Play();
        }
    }

    /// <summary>A press on the seek bar: holds the video while the bar is dragged, showing each place it is dragged to.</summary>
    public void SeekPress()
    {
        var control = mediaPlayer?.Control;
        if (control == null || seekSlider == null || control.Duration <= 0)
        {
            return;
        }

        _seeking = true;
        _playAfterSeek = control.IsPlaying();
        control.Pause();
        SeekToBar();
    }

    /// <summary>The press let go: the video goes on from where the bar was left, playing if it played before.</summary>
    public void SeekRelease()
    {
        if (!_seeking)
        {
            return;
        }

        _seeking = false;
        SeekToBar();
        if (_playAfterSeek)
        {
            mediaPlayer?.Control?.Play();
        }

        ShowState();
    }

    /// <summary>The time text's words for a position and a length in seconds.</summary>
    public static string FormatTime(double current, double duration) => $"{Clock(current)} / {Clock(duration)}";

    protected internal override void OnCreate()
    {
        playButton?.OnClick.AddListener(() => Play());
        stopButton?.OnClick.AddListener(Stop);
        seekSlider?.OnValueChanged.AddListener(_ =>
        {
            if (_seeking)
            {
                SeekToBar();
            }
        });
    }

    protected internal override void OnFrame() => ShowState();

    /// <summary>Puts the playing state and the time on the bar's controls.</summary>
    protected void ShowState()
    {
        var control = mediaPlayer?.Control;
        var playing = control?.IsPlaying() == true;
        if (playButton != null)
        {
            playButton.interactable = !playing;
        }

        if (playLabel != null)
        {
            playLabel.text = playing ? pauseCaption : playCaption;
        }

        var duration = control?.Duration ?? 0;
        // While the bar is held, the time is the bar's: the decoder may still be on its way there.
        var current = _seeking && seekSlider != null ? seekSlider.NormalizedValue * duration : control?.CurrentTime ?? 0;
        if (timeText != null)
        {
            timeText.text = FormatTime(current, duration);
        }

        if (seekSlider != null && !_seeking)
        {
            seekSlider.interactable = duration > 0;
            seekSlider.SetNormalizedValueWithoutNotify(duration > 0 ? (float)(current / duration) : 0f);
        }
    }

    private void SeekToBar()
    {
        var control = mediaPlayer?.Control;
        if (control != null && seekSlider != null)
        {
            control.Seek(seekSlider.NormalizedValue * control.Duration);
        }
    }

    private static string Clock(double seconds)
    {
        var s = (int)Math.Max(0, Math.Floor(seconds));
        return $"{s / 60}:{s % 60:00}";
    }
}
