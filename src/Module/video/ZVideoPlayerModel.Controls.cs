using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The widget's controls: button and slider listeners, the auto-hiding control box, the
/// fixed-step refresh of the time text and seek bar, seek dragging, hover and clean-up.
/// </summary>
public sealed partial class ZVideoPlayerModel
{
    /// <summary>Below this many seconds from the end a non-looping video stops (single-precision 0.1, as measured).</summary>
    private const double EndMargin = 0.1f;

    /// <summary>The hosting scene calls this when the pointer goes down on the seek bar.</summary>
    public void SliderPointerDown() => Pause();

    /// <summary>The hosting scene calls this when the pointer comes up from the seek bar: plays from where it was left.</summary>
    public void SliderPointerUp()
    {
        if (sliderTime != null)
        {
            Player.Time = VideoLength * sliderTime.value;
        }

        VideoPlay();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (!isFull && !InTouch)
        {
            ShowFunBox();
        }
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (!isFull && !InTouch)
        {
            HideFunBox();
        }
    }

    protected override void OnFixedStep()
    {
        // A player asked to play while it opens a new source counts as playing, but it has no
        // length yet: the end test would stop it and the seek bar would divide by zero.
        if (!Player.IsPlaying || !Player.IsPrepared)
        {
            return;
        }

        // The delay's product is 32-bit, as the setting is; the comparison is on 64-bit values.
        if (GetTimeMillion() - showStartTime >= unchecked(stateShowTime * 1000) && stateShowType)
        {
            stateShowType = false;
            HideFunBox();
        }

        var time = Player.Time;
        if (txtTime != null)
        {
            txtTime.text = GetVideoTime(time);
        }

        if (sliderTime != null)
        {
            sliderTime.value = (float)(time / VideoLength);
        }

        if (VideoLength - time < EndMargin && !Player.IsLooping)
        {
            Stop();
        }
    }

    protected override void OnDisable() => CleanUp();

    protected override void OnDestroy() => CleanUp();

    private void WireListeners()
    {
        Clicks(btnPlay)?.AddListener(TogglePlay);
        Clicks(btnSound)?.AddListener(ToggleSoundBox);
        sliderSound?.OnValueChanged.AddListener(VolumeChanged);
        Clicks(btnFull)?.AddListener(ToggleFullScreen);
        ShowFunBoxBtn?.OnClick.AddListener(ToggleFunBox);
        Clicks(stateBtn)?.AddListener(TogglePlay);
    }

    private static UiEvent? Clicks(Image? image) => image?.Object.GetBehaviour<Button>()?.OnClick;

    private void ShowFunBox()
    {
        if (funBoxGroup != null)
        {
            funBoxGroup.alpha = 1f;
        }

        funBoxMask?.SetActive(false);
        stateShowType = true;
        showStartTime = GetTimeMillion();
        if (!InTouch)
        {
            return;
        }

        if (isFull)
        {
            tui?.SetActive(true);
        }

        if (stateBtn != null)
        {
            stateBtn.Object.SetActive(true);
            stateBtn.sprite = Player.IsPlaying ? stateSpriteStop : stateSpritePlay;
        }
    }

    private void HideFunBox()
    {
        stateShowType = false;
        if (sliderSoundBox is { ActiveSelf: true })
        {
            sliderSoundBox.SetActive(false);
        }

        if (funBoxGroup != null)
        {
            funBoxGroup.alpha = 0f;
        }

        funBoxMask?.SetActive(true);
        if (!InTouch)
        {
            return;
        }

        if (isFull)
        {
            tui?.SetActive(false);
        }

        stateBtn?.Object.SetActive(false);
    }

    private void TogglePlay()
    {
        if (Player.IsPlaying)
        {
            Pause();
        }
        else
        {
            VideoPlay();
        }
    }

    private void ToggleSoundBox()
    {
        showStartTime = GetTimeMillion();
        sliderSoundBox?.SetActive(!sliderSoundBox.ActiveSelf);
    }

    private void VolumeChanged(float v)
    {
        showStartTime = GetTimeMillion();
        if (btnSound != null)
        {
            if (v == 0f)
            {
                btnSound.sprite = spriteMute;
            }
            else if (btnSound.sprite != spriteSound)
            {
                btnSound.sprite = spriteSound;
            }
        }

        SetVolume(v);
        if (txtSound != null)
        {
            txtSound.text = VideoTexts.Percent(v);
        }
    }

    private void ToggleFullScreen()
    {
        showStartTime = GetTimeMillion();
        FullScreen(!isFull);
    }

    private void ToggleFunBox()
    {
        if (sliderSoundBox is { ActiveSelf: true })
        {
            sliderSoundBox.SetActive(false);
        }

        if (stateShowType)
        {
            HideFunBox();
        }
        else
        {
            ShowFunBox();
        }
    }

    /// <summary>Runs on disable and on destroy alike; the player keeps playing.</summary>
    private void CleanUp()
    {
        if (sliderTime != null)
        {
            sliderTime.value = 0f;
        }

        if (txtTime != null)
        {
            txtTime.text = "00:00";
        }

        renderTexture?.Release();
        if (videoPlayer != null)
        {
            videoPlayer.PrepareCompleted -= VideoComplete;
        }
    }
}
