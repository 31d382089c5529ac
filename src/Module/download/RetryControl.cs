using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The loading scenes' retry control: offered only once something has failed.</summary>
internal static class RetryControl
{
    public static void Shown(SceneObject? retry, bool shown)
    {
        if (retry is { IsDestroyed: false })
        {
            retry.SetActive(shown);
        }
    }
}
