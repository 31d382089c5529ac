using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The hotspots' picture switcher: shows one of its pictures by index.</summary>
public sealed class cleanJpg : Behaviour
{
    /// <summary>The pictures, one shown at a time by index.</summary>
    public SceneObject[] obj = [];

    /// <summary>Hides every picture, then shows picture <paramref name="i"/>; an index outside the table shows none.</summary>
    public void huan(int i)
    {
        qing();
        if (i < 0 || i >= obj.Length)
        {
            Log($"cleanJpg on '{Object.Name}': no picture {i} among {obj.Length}");
            return;
        }

        obj[i]?.SetActive(true);
    }

    public void qing()
    {
        foreach (var o in obj)
        {
            o?.SetActive(false);
        }
    }
}
