using System.Collections;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Routines;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Fetches one video from the content server into the video cache, once, and hands the cached
/// file to a video widget. A file already cached counts by its presence.
/// </summary>
public sealed class DownVideo : Behaviour
{
    /// <summary>The video's address, relative to the content server (files/videos/...).</summary>
    public string address = "";
    /// <summary>The video widget that plays the downloaded file.</summary>
    public ZVideoPlayerModel? player;

    /// <summary>Shows the download's progress, and its failure; emptied once the video is handed over.</summary>
    public Text? status;

    protected override void OnFirstActivate()
    {
        var folder = CacheFolders.Ensure(World, CacheFolders.Videos);
        var file = CacheFolders.FileIn(World, folder, Path.GetFileName(address));
        if (file == null)
        {
            ShowStatus(ProgressText.Failed);
            return;
        }

        if (File.Exists(file))
        {
            HandOver(file);
            return;
        }

        StartRoutine(Fetch(file), nameof(Fetch));
    }

    private IEnumerator Fetch(string file)
    {
        using var request = World.Http.Get(address).DownloadToFile(file);
        var sent = request.Send();
        while (!sent.IsDone)
        {
            ShowStatus(ProgressText.TwoDecimals(request.DownloadProgress));
            yield return Wait.NextFrame;
        }

        if (request.Result == WebResult.Success)
        {
            HandOver(file);
        }
        else
        {
            ShowStatus(ProgressText.Failed);
            Log(request.Error + "   " + request.Address + "  " + file);
        }
    }

    private void HandOver(string file)
    {
        ShowStatus("");
        if (player == null)
        {
            Log($"DownVideo on '{Object.Name}' has no player for {file}");
            return;
        }

        player.VideoSource(file);
    }

    private void ShowStatus(string text)
    {
        if (status != null)
        {
            status.text = text;
        }
    }
}
