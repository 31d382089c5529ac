using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Routines;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The bundle downloader of the showroom loading scenes: makes sure the bundle is cached
/// (downloading it once with a live progress display), then loads it and opens the scene named
/// like the bundle id.
/// </summary>
public sealed class DownAB : Behaviour
{
    /// <summary>Progress bar, driven with the download progress from 0 to 1.</summary>
    public Slider? sli;
    /// <summary>Progress and status text.</summary>
    public Text? tex;
    /// <summary>Bundle id: the cached file's name and the name of the scene opened from the bundle.</summary>
    public string id = "";
    /// <summary>Download address of the bundle.</summary>
    public string srel = "";
    /// <summary>Optional retry control: hidden while the cache is checked and the bundle downloads, shown after a failure.</summary>
    public SceneObject? retry;

    private WebRequest? _request;
    private bool _isDownloaded;

    protected override void OnCreate() => RetryControl.Shown(retry, false);

    protected override void OnFirstActivate() => CallLater(nameof(FindIma), 1.0f);

    /// <summary>The cache check: open the cached bundle, or download it first.</summary>
    public void FindIma()
    {
        RetryControl.Shown(retry, false);
        var folder = CacheFolders.Ensure(World, CacheFolders.Bundles);
        CacheFolders.SweepStale(World, folder);
        var file = CacheFolders.FileIn(World, folder, id);
        if (file == null)
        {
            ShowFailed();
            return;
        }

        if (File.Exists(file))
        {
            SetText(ProgressText.Loading);
            StartRoutine(ad(file), nameof(ad));
        }
        else
        {
            SetText("0" + ProgressText.Downloading);
            StartRoutine(LoadImg(file), nameof(LoadImg));
        }
    }

    /// <summary>Streams the bundle to a temporary file that becomes <paramref name="Fpath"/> only when complete.</summary>
    public IEnumerator LoadImg(string Fpath)
    {
        _request?.Dispose();
        _request = World.Http.Get(srel).DownloadToFile(Fpath, DownloadCaps.Bundle);
        _isDownloaded = true;
        yield return _request.Send();
        _isDownloaded = false;
        if (_request.Result == WebResult.Success)
        {
            SetText(ProgressText.Loading);
            StartRoutine(ad(Fpath), nameof(ad));
        }
        else
        {
            ShowFailed();
            Log(_request.Error + "   " + srel + "  " + Fpath);
        }
    }

    /// <summary>
    /// Loads the bundle and starts opening its scene. A file that is not a usable bundle, or one
    /// without a scene named <see cref="id"/>, is logged, dropped and removed from the cache, so
    /// the next visit downloads it again; the text stays.
    /// </summary>
    public IEnumerator ad(string Jpath)
    {
        Log(Jpath);
        yield return Wait.NextFrame;
        var bundle = World.Bundles.LoadFromFile(Jpath);
        if (bundle != null && bundle.HasScene(id))
        {
            World.Scenes.OpenAsync(id);
            yield break;
        }

        if (bundle != null)
        {
            Log("资源包中没有场景 The bundle " + Jpath + " holds no scene named '" + id + "'");
            World.Bundles.Unload(bundle);
        }

        try
        {
            File.Delete(Jpath);
            Log("已删除损坏的缓存 Removed the unusable cached bundle " + Jpath);
            // Nothing is cached now, so a retry downloads it afresh.
            RetryControl.Shown(retry, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("损坏的缓存无法删除 Couldn't remove the unusable cached bundle " + Jpath + ": " + e.Message);
        }
    }

    protected override void OnFrame()
    {
        if (!_isDownloaded || _request == null)
        {
            return;
        }

        var p = _request.DownloadProgress;
        SetText(ProgressText.TwoDecimals(p));
        if (sli != null)
        {
            sli.value = p;
        }
    }

    protected override void OnDestroy() => _request?.Dispose();

    private void ShowFailed()
    {
        SetText(ProgressText.Failed);
        RetryControl.Shown(retry, true);
    }

    private void SetText(string text)
    {
        if (tex != null)
        {
            tex.text = text;
        }
    }
}
