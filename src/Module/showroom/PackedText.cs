using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>The packed text resources of the showroom lists, split into lines at line feeds only.</summary>
internal static class PackedText
{
    /// <summary>The hotspot list: a heading, then point number，part name，local id per line.</summary>
    public const string HotspotList = "Mervald整理后2";

    /// <summary>The button list: first column,group name,entry label per line.</summary>
    public const string ButtonList = "OLD";

    /// <summary>The resource's text, or null with a log line when it is missing.</summary>
    public static string? Load(Behaviour owner, string name)
    {
        var text = owner.World.Resources.Load(name);
        if (text == null)
        {
            owner.World.Log.Log($"{owner.GetType().Name} on '{owner.Object.Name}': no packed text resource \"{name}\"");
        }

        return text;
    }

    /// <summary>A carriage return before a line feed stays at the end of the line, as the resource wrote it.</summary>
    public static string[] Lines(string text) => text.Split('\n');
}
