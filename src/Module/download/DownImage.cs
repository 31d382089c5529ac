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

    public Slider? sli;
    public Text? tex;
    public tuJson? tjs;
    public string srel = "";
    public string sre = "";
    public bool ceng;
    public int xia_wan;

    protected override void OnCreate()
    {
        var old = World.FindWithTag(HolderTag);
        if (old != null && old != Object)
        {
            World.Destroy(old);
        }

        Object.Tag = HolderTag;
        World.KeepAcrossScenes(Object);
        var catalogue = Object.AddBehaviour<tuJson>();
        catalogue.url = srel;
        catalogue.url1 = sre;
    }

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

    /// <summary>Downloads one image; the file appears whole, only after a complete, successful response.</summary>
    public IEnumerator LoadImg(string path, string Fpath)
    {
        using var request = World.Http.Get(path).DownloadToFile(Fpath, DownloadCaps.Image);
        yield return request.Send();
        if (request.Result == WebResult.Success)
        {
            xia_wan++;
        }
        else
        {
            ShowFailure();
            Log(request.Error + "   " + path + "  " + Fpath);
        }
    }

    /// <summary>Reopens this loading scene (the retry control).</summary>
    public void retue() => World.Scenes.Open(ceng ? "loadingTu 1" : "loadingTu");

    protected override void OnFrame()
    {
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
    }

    // The slider and text belong to the loading scene; after the switch to the AR scene they are gone.
    private static bool Alive(Behaviour? b) => b != null && !b.Object.IsDestroyed;
}
