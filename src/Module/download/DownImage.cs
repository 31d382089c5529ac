using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The recognition-image downloader of the AR loading scenes. Its object becomes the catalogue
/// holder (tag "load", kept across scenes) carrying the scan and part lists; once the scan list is
/// parsed it makes sure every recognition image is cached, then opens the AR scene.
/// </summary>
public sealed class DownImage : Behaviour
{
    public const string HolderTag = "load";

    /// <summary>Progress bar of the recognition-image pass.</summary>
    public Slider? sli;
    /// <summary>Progress and status text.</summary>
    public Text? tex;
    /// <summary>The catalogue loader it attaches to the catalogue holder (set at run time).</summary>
    public tuJson? tjs;
    /// <summary>Address of the scan list.</summary>
    public string srel = "";
    /// <summary>Address of the part list.</summary>
    public string sre = "";
    /// <summary>True for the second scan set: it opens "ARScene 1" (asynchronously) instead of "ARScene".</summary>
    public bool ceng;
    /// <summary>Recognition images in place so far (cached or downloaded).</summary>
    public int xia_wan;
    /// <summary>Optional retry control: hidden while the lists and images come, shown after a failure.</summary>
    public SceneObject? retry;

    private ImageDownloadQueue? _downloads;

    protected override void OnCreate()
    {
        var old = World.FindWithTag(HolderTag);
        if (old != null && old != Object)
        {
            World.Destroy(old);
        }

        RetryControl.Shown(retry, false);
        Object.Tag = HolderTag;
        World.KeepAcrossScenes(Object);
        var catalogue = Object.AddBehaviour<tuJson>();
        catalogue.url = srel;
        catalogue.url1 = sre;
    }

    // Aborts what is still downloading when the holder goes (a new visit, the end of the loading phase).
    protected override void OnDestroy() => _downloads?.Dispose();

    private ImageDownloadQueue Downloads => _downloads ??= new ImageDownloadQueue(World.Http);

    /// <summary>Takes the parsed catalogue and starts the pass over its scan records.</summary>
    public void FindIma(tuJson t)
    {
        tjs = t;
        CacheFolders.SweepStale(World, CacheFolders.Ensure(World, CacheFolders.RecognitionImages));
        xia();
    }

    /// <summary>Counts the cached images and starts a download for each missing one, all in this frame.</summary>
    public void xia()
    {
        if (tjs == null)
        {
            return;
        }

        var folder = World.PersistentDataPath + CacheFolders.RecognitionImages;
        // Records may name their images relative to the scan list's own address.
        var catalogueAddress = World.Http.Resolve(tjs.url);
        var refused = false;
        for (var i = 0; i < tjs.id.Length; i++)
        {
            ShowPassProgress(i, tjs.drs.Length);
            var file = CacheFolders.FileIn(World, folder, tjs.path[i]);
            if (file == null)
            {
                // Counts as a failed download: it is never counted, so the scene stays.
                refused = true;
                continue;
            }

            if (File.Exists(file))
            {
                xia_wan++;
            }
            else
            {
                var address = HttpService.Resolve(catalogueAddress, tjs.drs[i]) ?? tjs.drs[i];
                StartRoutine(LoadImg(address, file), nameof(LoadImg));
            }
        }

        if (refused)
        {
            ShowFailure();
        }
    }

    /// <summary>
    /// Waits for one record's image; the file appears whole, only after a complete, successful
    /// response. Records naming the same file share its download, and each counts (or logs) alone.
    /// </summary>
    public IEnumerator LoadImg(string path, string Fpath)
    {
        var download = Downloads.Join(path, Fpath);
        yield return download;
        if (download.Succeeded)
        {
            xia_wan++;
        }
        else
        {
            ShowFailure();
            Log(download.Error + "   " + path + "  " + Fpath);
        }
    }

    /// <summary>The scan list couldn't be fetched: says so and offers the retry (the part list's failure alone stops nothing).</summary>
    public void CatalogueFailed(string address)
    {
        if (tjs == null && address == srel && Alive(tex))
        {
            tex!.text = ProgressText.ScanListFailed;
            RetryControl.Shown(retry, true);
        }
    }

    /// <summary>Reopens this loading scene (the retry control).</summary>
    public void retue() => World.Scenes.Open(ceng ? "loadingTu 1" : "loadingTu");

    protected override void OnFrame()
    {
        _downloads?.Pump();
        if (xia_wan == 0 || tjs == null || xia_wan != tjs.id.Length)
        {
            return;
        }

        xia_wan = 0;
        if (ceng)
        {
            World.Scenes.OpenAsync("ARScene 1");
        }
        else
        {
            World.Scenes.Open("ARScene");
        }
    }

    private void ShowPassProgress(int i, int m)
    {
        if (!Alive(sli) || !Alive(tex))
        {
            return;
        }

        // A single record would divide by zero; it shows as complete.
        sli!.value = m > 1 ? i / (float)(m - 1) : 1f;
        tex!.text = ProgressText.General(sli.value);
    }

    private void ShowFailure()
    {
        if (Alive(tex))
        {
            tex!.text = ProgressText.Failed;
        }

        RetryControl.Shown(retry, true);
    }

    // The slider and text belong to the loading scene; after the switch to the AR scene they are gone.
    private static bool Alive(Behaviour? b) => b != null && !b.Object.IsDestroyed;
}
