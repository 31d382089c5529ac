using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace Showroom.Platform.Media;

/// <summary>
/// Play and stop controls for a <see cref="MediaPlayer"/>. The scene builds the look from UI
/// objects and hands the bar its buttons and time text; the bar wires the buttons when it is
/// created and, while it runs, shows the time and which button applies. The module extends it.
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

    /// <summary>The time text's words for a position and a length in seconds.</summary>
    public static string FormatTime(double current, double duration) => $"{Clock(current)} / {Clock(duration)}";

    protected internal override void OnCreate()
    {
        playButton?.OnClick.AddListener(() => Play());
        stopButton?.OnClick.AddListener(Stop);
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

        if (timeText != null)
        {
            timeText.text = FormatTime(control?.CurrentTime ?? 0, control?.Duration ?? 0);
        }
    }

    private static string Clock(double seconds)
    {
        var s = (int)Math.Max(0, Math.Floor(seconds));
        return $"{s / 60}:{s % 60:00}";
    }
}
