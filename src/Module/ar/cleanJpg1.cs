using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The picture switcher: shows the objects that belong to one id, hides the rest.</summary>
public sealed class cleanJpg1 : Behaviour
{
    /// <summary>The pictures, one shown at a time by the id of its part.</summary>
    public SceneObject[] obj = [];

    /// <summary>Parallel to <see cref="obj"/>: the id each object belongs to.</summary>
    public string[] str = [];

    protected override void OnFirstActivate() => qing();

    public void huan(string id)
    {
        qing();
        Log(id);
        if (str.Length < obj.Length)
        {
            Log($"cleanJpg1 on '{Object.Name}': {obj.Length} objects but only {str.Length} ids; the objects without an id stay hidden");
        }

        for (var i = 0; i < obj.Length && i < str.Length; i++)
        {
            if (str[i] == id)
            {
                obj[i]?.SetActive(true);
            }
        }
    }

    private void qing()
    {
        foreach (var o in obj)
        {
            o?.SetActive(false);
        }
    }
}
