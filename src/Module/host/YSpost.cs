using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>Return to home from a loading or content scene.</summary>
public sealed class YSpost : Behaviour
{
    protected override void OnFirstActivate()
    {
        // A flag left from an earlier return must not reach the next visit of the start scene.
        if (World.Preferences.Has(HostNames.ReturnFlag))
        {
            World.Preferences.Delete(HostNames.ReturnFlag);
        }
    }

    public void quit()
    {
        World.Preferences.SetInt(HostNames.ReturnFlag, 1);
        World.Scenes.Open(HostNames.StartScene);
        Log("返回主页");
    }

    /// <summary>Kept for the list buttons that call it; it has no effect.</summary>
    public void CallPhone(string id)
    {
    }
}
