using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// A self-contained video player on the engine's video player: prepare-then-play, pause, stop, a
/// seek bar, time texts, volume on one of two audio routes, a control box that hides itself while
/// the video plays, a rotated full-screen mode and two camera switches. This part holds the data,
/// the set-up at creation and the playback operations.
/// </summary>
public sealed partial class ZVideoPlayerModel : Behaviour, IPointerEnter, IPointerExit, IFullScreenView
{
    /// <summary>Touch layout: the large state button mirrors play and pause, and hover is ignored.</summary>
    public bool InTouch;

    /// <summary>Full screen sizes the rectangle to zero when set, by the 16:9 rule otherwise.</summary>
    public bool selfAdaption;

    /// <summary>Seconds the control box stays up while the video plays.</summary>
    public int stateShowTime;
    /// <summary>Looping, given to the video player at creation.</summary>
    public bool loop;
    /// <summary>At creation, prepares the source and plays once it is prepared.</summary>
    public bool autoPlay;

    /// <summary>Audio route: direct output with volume on track 0 when set, the audio source on the player's object otherwise.</summary>
    public bool isMobile;
    /// <summary>The video player driven.</summary>
    public VideoPlayer? videoPlayer;
    /// <summary>The texture the video is drawn into: set to 1920 x 1080 at creation, released on disable.</summary>
    public RenderTexture? renderTexture;
    /// <summary>Image of the play/pause button.</summary>
    public Image? btnPlay;
    /// <summary>btnPlay's picture while not playing.</summary>
    public Sprite? spritePlay;
    /// <summary>btnPlay's picture while playing.</summary>
    public Sprite? spritePause;
    /// <summary>Seek bar: the played share of the length, 0 to 1.</summary>
    public Slider? sliderTime;
    /// <summary>Current play time.</summary>
    public Text? txtTime;
    /// <summary>Length of the video.</summary>
    public Text? txtLength;
    /// <summary>Image of the sound button.</summary>
    public Image? btnSound;
    /// <summary>btnSound's picture at a volume above zero.</summary>
    public Sprite? spriteSound;
    /// <summary>btnSound's picture at zero volume.</summary>
    public Sprite? spriteMute;
    /// <summary>Box holding the volume slider; the sound button shows and hides it.</summary>
    public SceneObject? sliderSoundBox;
    /// <summary>Volume slider, 0 to 1.</summary>
    public Slider? sliderSound;
    /// <summary>Volume as a percentage.</summary>
    public Text? txtSound;
    /// <summary>Image of the full-screen button.</summary>
    public Image? btnFull;
    /// <summary>btnFull's picture outside full screen.</summary>
    public Sprite? spriteFull;
    /// <summary>btnFull's picture in full screen.</summary>
    public Sprite? spriteNonFull;
    /// <summary>The control box, hidden after a while of playing.</summary>
    public RectBox? funBox;
    private SceneObject? funBoxMask;
    /// <summary>Button that shows or hides the control box.</summary>
    public Button? ShowFunBoxBtn;
    /// <summary>Image of the large state button of the touch layout.</summary>
    public Image? stateBtn;
    /// <summary>stateBtn's picture while not playing.</summary>
    public Sprite? stateSpritePlay;
    /// <summary>stateBtn's picture while playing.</summary>
    public Sprite? stateSpriteStop;
    private bool videoPrepared;
    /// <summary>Object shown only in full screen.</summary>
    public SceneObject? tui;
    /// <summary>First camera that kai switches off and guan back on.</summary>
    public Camera? ca1;
    /// <summary>Second camera that kai switches off and guan back on.</summary>
    public Camera? ca2;
    private RectBox? rectTransform;
    private Vector2 oriSize;
    private Vector3 oriPostion;
    private int screenWidth;
    private int screenHeight;
    private AudioSource? audioSource;
    private bool isFull;
    private CanvasGroup? funBoxGroup;
    private bool stateShowType;
    private long showStartTime;
    private Canvas? parent;

    /// <summary>Milliseconds between 1601-01-01 and 1970-01-01 UTC: 11644473600000.</summary>
    internal static readonly long unixBaseMillis = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc() / 10000;

    /// <summary>The clock the auto-hide timer reads; the wall clock, replaced only by tests.</summary>
    internal static Func<long> Clock { get; set; } = WallClockMillis;

    public double PlayTime
    {
        get => Player.Time;
        set
        {
            Player.Time = value;
            if (sliderTime != null)
            {
                // Zero needs no length: nothing may be prepared yet.
                sliderTime.value = value == 0 ? 0f : (float)(value / VideoLength);
            }
        }
    }

    public VideoSourceKind Source
    {
        get => Player.Source;
        set => Player.Source = value;
    }

    public string Url
    {
        get => Player.Url;
        set
        {
            Player.Url = value;
            videoPrepared = false;
        }
    }

    public VideoClip? Clip
    {
        get => Player.Clip;
        set
        {
            Player.Clip = value;
            videoPrepared = false;
        }
    }

    public bool IsVideoPlaying => Player.IsPlaying;

    /// <summary>Volume on the 0 to 100 scale.</summary>
    public float VideoVolum
    {
        set
        {
            SetVolume(value / 100f);
            if (txtSound != null)
            {
                txtSound.text = VideoTexts.Volume(value);
            }

            if (sliderSound != null)
            {
                // The slider's listener runs too and rewrites the text as a whole percentage.
                sliderSound.value = value / 100f;
            }
        }
    }

    public double VideoLength => Player.Length;

    public bool Loop
    {
        get => Player.IsLooping;
        set => Player.IsLooping = value;
    }

    public string TxtLength
    {
        set
        {
            if (txtLength != null)
            {
                txtLength.text = value;
            }
        }
    }

    private VideoPlayer Player => videoPlayer ?? throw new InvalidOperationException($"ZVideoPlayerModel on '{Object.Name}' has no videoPlayer");

    /// <summary>Prepares the configured address or clip; once prepared, it plays.</summary>
    public void AutoPlay()
    {
        if (Player.IsPlaying && !videoPrepared)
        {
            Stop();
        }

        if (Player.Source == VideoSourceKind.Url)
        {
            if (!string.IsNullOrEmpty(Player.Url))
            {
                VideoSource(Player.Url);
            }
        }
        else if (Player.Clip != null)
        {
            VideoSource(Player.Clip);
        }
    }

    /// <summary>Prepares an address, without stopping what plays first.</summary>
    public void VideoSource(string u)
    {
        Player.Source = VideoSourceKind.Url;
        Url = u;
        Player.Prepare();
        Player.PrepareCompleted += VideoComplete;
    }

    /// <summary>Stops what plays, then prepares a clip.</summary>
    public void VideoSource(VideoClip clip)
    {
        if (Player.IsPlaying)
        {
            Stop();
        }

        Player.Source = VideoSourceKind.Clip;
        Clip = clip;
        Player.Prepare();
        Player.PrepareCompleted += VideoComplete;
    }

    /// <summary>Plays a prepared source; an unprepared one is prepared first and then plays.</summary>
    public void VideoPlay()
    {
        showStartTime = GetTimeMillion();
        if (videoPrepared)
        {
            Player.Play();
            ShowPlaying(true);
            return;
        }

        Player.Prepare();

        // Never removed: every later completed preparation starts playback too.
        Player.PrepareCompleted += PlayWhenPrepared;
    }

    public void Pause()
    {
        Player.Pause();
        ShowPlaying(false);
    }

    /// <summary>Back to the start, box shown. The source stays prepared, so a later play starts at once.</summary>
    public void Stop()
    {
        Player.Stop();
        ShowFunBox();
        PlayTime = 0;
        if (txtTime != null)
        {
            txtTime.text = GetVideoTime(Player.Time);
        }

        ShowPlaying(false);
    }

    /// <summary>A play time as text; the video's length decides between two and three fields.</summary>
    public string GetVideoTime(double t) => VideoTexts.Time(t, VideoLength);

    /// <summary>Wall-clock milliseconds since 1970-01-01 UTC, following changes of the device clock.</summary>
    internal static long WallClockMillis() => (DateTime.Now.ToUniversalTime().ToFileTimeUtc() / 10000) - unixBaseMillis;

    protected override void OnCreate()
    {
        Player.AudioOutputMode = isMobile ? VideoAudioOutputMode.Direct : VideoAudioOutputMode.AudioSource;
        Init();
        if (autoPlay)
        {
            AutoPlay();
        }
        else
        {
            Stop();
        }
    }

    private void Init()
    {
        Player.IsLooping = loop;
        parent = Object.GetBehaviourInParents<Canvas>();
        if (funBox != null)
        {
            funBoxMask = funBox.Transform.Children.Select(c => c.Owner).FirstOrDefault(c => c.Name == "Mask");
            funBoxGroup = funBox.Object.GetBehaviour<CanvasGroup>();
        }

        rectTransform = GetBehaviour<RectBox>();
        screenWidth = World.Input.ScreenWidth;
        screenHeight = World.Input.ScreenHeight;
        if (rectTransform != null)
        {
            oriSize = rectTransform.sizeDelta;
            oriAnchors = BoxAnchors.Of(rectTransform);
            oriPostion = RectPlacement.LocalPosition(rectTransform);
        }

        if (renderTexture != null)
        {
            renderTexture.width = 1920;
            renderTexture.height = 1080;
        }

        audioSource = Player.Object.GetBehaviour<AudioSource>();
        ShowPlaying(autoPlay);
        ShowFunBox();
        WireListeners();
    }

    private void VideoComplete(VideoPlayer source)
    {
        videoPrepared = true;
        TxtLength = GetVideoTime(VideoLength);
        if (autoPlay)
        {
            VideoPlay();
        }
    }

    private void PlayWhenPrepared(VideoPlayer source)
    {
        videoPrepared = true;
        TxtLength = GetVideoTime(VideoLength);
        VideoPlay();
    }

    /// <summary>The play button's image, and the state button's in the touch layout.</summary>
    private void ShowPlaying(bool playing)
    {
        if (btnPlay != null)
        {
            btnPlay.sprite = playing ? spritePause : spritePlay;
        }

        if (InTouch && stateBtn != null)
        {
            stateBtn.sprite = playing ? stateSpriteStop : stateSpritePlay;
        }
    }

    private void SetVolume(float volume)
    {
        if (isMobile)
        {
            Player.SetDirectAudioVolume(0, volume);
        }
        else if (audioSource != null)
        {
            audioSource.volume = volume;
        }
        else
        {
            Log($"ZVideoPlayerModel on '{Object.Name}': no AudioSource on '{Player.Object.Name}' to take the volume");
        }
    }

    private static long GetTimeMillion() => Clock();
}
