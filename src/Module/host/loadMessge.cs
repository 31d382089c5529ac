using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// The bridge in the start scene: takes the host's load codes, opens the matching loading scene,
/// and hands control back to the host when the user returns from a content scene.
/// </summary>
public sealed class loadMessge : Behaviour
{
    /// <summary>Load code to scene, compared as exact text in this order.</summary>
    private static readonly (string Code, string Scene)[] Routes =
    [
        ("1", "loadingTuAB"),
        ("2", "loadingTu"),
        ("3", "loadingTuAB1"),
        ("4", "loadingTu 1"),
    ];

    protected override void OnFirstActivate()
    {
        if (World.Preferences.Has(HostNames.ReturnFlag))
        {
            mes();
        }
    }

    /// <summary>Called by the host with a load code.</summary>
    public void Mes(string? i)
    {
        Log("接到Android的加载消息++++++++++" + i);
        if (i == null)
        {
            return;
        }

        foreach (var (code, scene) in Routes)
        {
            if (i == code)
            {
                World.Scenes.Open(scene);
                return;
            }
        }
    }

    /// <summary>Hands control back to the host.</summary>
    public void mes()
    {
        if (World.Preferences.Has(HostNames.ReturnFlag))
        {
            World.Preferences.Delete(HostNames.ReturnFlag);
        }

        Log("发送消息给Andorid");
        World.Host.CallStatic(HostNames.HostActivity, HostNames.BackMethod);
    }

    /// <summary>Empties the persistent data folder (every cache) but keeps the folder and the stored preferences.</summary>
    public void ClearData()
    {
        var root = World.PersistentDataPath;
        if (Directory.Exists(root))
        {
            // File by file, so a run cut short leaves every cached file whole or gone. Links are
            // not followed (what they point at is outside the cache); the removals below drop them.
            var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
            var first = true;
            foreach (var file in Directory.EnumerateFiles(root, "*", walk).ToList())
            {
                Try(() => File.Delete(file), file);
                if (first)
                {
                    first = false;
                    Showroom.Platform.Diagnostics.PausePoint.Reach("clear-cache:after-first");
                }
            }

            foreach (var link in Directory.GetFiles(root))
            {
                Try(() => File.Delete(link), link);
            }

            foreach (var dir in Directory.GetDirectories(root))
            {
                Try(() => Directory.Delete(dir, recursive: true), dir);
            }
        }

        // A bundle still loaded from a removed file would be reused in place of its next download.
        World.Bundles.UnloadMissing();
    }

    private void Try(Action delete, string path)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("清除缓存失败 " + path + ": " + e.Message);
        }
    }
}
