using System.Collections;
using System.Globalization;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The AR scene's content panel: counts the targets' loads to end the loading phase (at the
/// latest 5 s after it starts), and shows a clicked point's picture and its text or video.
/// </summary>
public sealed class ARxiaoguo : Behaviour, IMediaPanel, IFullScreenView
{
    public const float LoadingTimeLimit = 5f;

    /// <summary>The picture area.</summary>
    public Image? Rimag;

    /// <summary>Targets that reported their load so far; the loading phase ends when it reaches the number of scan records.</summary>
    public int coun;

    private ARmsJson? ajs;

    /// <summary>The panel root.</summary>
    public SceneObject? ob;

    /// <summary>The text view, shown for a point whose content is text.</summary>
    public SceneObject? txOB;

    /// <summary>The video sub-panel: carries the control bar and goes full screen.</summary>
    public SceneObject? viOB;

    /// <summary>Title, then description.</summary>
    public Text[] tex = [];

    /// <summary>The media player that plays a point's video.</summary>
    public MediaPlayer? mdplayer;

    /// <summary>The picture switcher that shows the clicked part's picture.</summary>
    public cleanJpg1? cleanJpg1;

    /// <summary>The exit control shown only in full screen, in place of the bar's full-screen button.</summary>
    public SceneObject? er;

    /// <summary>The target builder, told to show its targets once the loading phase ends.</summary>
    public LoadTarget? loadTa;

    /// <summary>The expected number of targets.</summary>
    public Text? c1;

    /// <summary>The running list of loads.</summary>
    public Text? c2;

    private string imurl = string.Empty;

    private PanelMedia? _media;

    private PanelMedia Media => _media ??= new PanelMedia(this, this);

    /// <summary>Full screen is on.</summary>
    public bool IsFullScreen => Media.FullScreen.IsOn;

    Image? IMediaPanel.Picture => Rimag;

    SceneObject? IMediaPanel.TextView => txOB;

    SceneObject? IMediaPanel.VideoView => viOB;

    MediaPlayer? IMediaPanel.Player => mdplayer;

    SceneObject? IMediaPanel.FullScreenOnly => er;

    protected override void OnFirstActivate()
    {
        Media.CaptureLayout();
        ajs = GetBehaviour<ARmsJson>();
        if (ajs == null)
        {
            Log($"ARxiaoguo on '{Object.Name}': no scan-point list (ARmsJson) on the same object; clicks will show nothing");
        }

        coun = 0;
        CallLater(nameof(jianqu), LoadingTimeLimit);
    }

    /// <summary>The loading phase's time limit.</summary>
    public void jianqu()
    {
        if (loadTa != null)
        {
            loadTa.sha();
        }
        else
        {
            Log($"ARxiaoguo on '{Object.Name}': no target builder (loadTa) to end loading");
        }
    }

    /// <summary>Counts one target load; <paramref name="sr"/> is the target's file name.</summary>
    public void add(string sr)
    {
        coun++;
        var expected = loadTa?.maXdata ?? 0;
        if (loadTa != null && coun == expected)
        {
            loadTa.sha();
        }

        if (c1 != null)
        {
            c1.text = expected.ToString(CultureInfo.InvariantCulture);
        }

        if (c2 != null)
        {
            c2.text = c2.text + coun.ToString(CultureInfo.InvariantCulture) + "kk" + sr + "  ";
        }
    }

    /// <summary>Shows point <paramref name="id"/>, and the picture at <paramref name="im"/> unless it is empty or was the last one asked for.</summary>
    public void datain(string id, string? im)
    {
        // A part record without a cover gives no address at all: that is an empty one.
        if (!string.IsNullOrEmpty(im) && im != imurl)
        {
            StartRoutine(LoadImage(im), nameof(LoadImage));
            imurl = im;
        }

        if (ajs == null)
        {
            return;
        }

        // Every record of the id is applied in record order: a later one replaces an earlier view.
        foreach (var (key, pointId) in ajs.keyValuePairs.ToArray())
        {
            if (pointId != id)
            {
                continue;
            }

            ob?.SetActive(true);
            Media.StopIfPlaying();
            if (ajs.type[key] == "1")
            {
                Log(key.ToString(CultureInfo.InvariantCulture));
                txOB?.SetActive(true);
                viOB?.SetActive(false);
                ShowText(ajs.pointname[key], ajs.data[key]);
            }
            else
            {
                FindIma(ajs.videoURl[key], id);
            }
        }
    }

    public void jia(string id) => datain(id, string.Empty);

    /// <summary>Clears the picture; the last address stays remembered.</summary>
    public void white()
    {
        if (Rimag != null)
        {
            Rimag.sprite = null;
        }
    }

    public void duo(string id)
    {
        if (cleanJpg1 != null)
        {
            cleanJpg1.huan(id);
        }
        else
        {
            Log($"ARxiaoguo on '{Object.Name}': no picture switcher (cleanJpg1)");
        }
    }

    public void FindIma(string t, string i) => Media.FindIma(t, i, LoadVIDEO);

    public void quan() => Media.ToggleFullScreen();

    public void LeaveFullScreen()
    {
        if (IsFullScreen)
        {
            quan();
        }
    }

    private IEnumerator LoadVIDEO(string path, string Fpath) => Media.LoadVideo(path, Fpath);

    private IEnumerator LoadImage(string imageUrl) => Media.LoadImage(imageUrl);

    private void ShowText(string title, string description)
    {
        if (tex.Length < 2 || tex[0] == null || tex[1] == null)
        {
            Log($"ARxiaoguo on '{Object.Name}': the title and description texts (tex) are not both set");
            return;
        }

        tex[0].text = title;
        tex[1].text = description;
    }
}
