using System.Globalization;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// Authoring command that builds this group's list buttons: one clone of the template button per
/// row of the button list whose group is this object's name. Run after <see cref="redTxt.red"/>.
/// </summary>
public sealed class create : Behaviour
{
    /// <summary>The group name: this object's name, taken by <see cref="du"/>.</summary>
    public string id = string.Empty;

    /// <summary>The table reader whose rows make the buttons.</summary>
    public redTxt? redT;

    /// <summary>The template button, carrying a <see cref="dwonBtn"/>.</summary>
    public SceneObject? obj;

    /// <summary>Labels of the matching rows.</summary>
    public List<string> list = [];

    /// <summary>1-based line numbers of the matching rows.</summary>
    public List<int> list2 = [];

    /// <summary>Appends this group's rows and builds a button for every entry, earlier ones included.</summary>
    public void du()
    {
        id = Object.Name;
        if (redT == null || obj == null)
        {
            Log($"create on '{Object.Name}': the table reader (redT) and the template button (obj) must both be set; no buttons built");
            return;
        }

        for (var i = 0; i < redT.redList2.Count && i < redT.redList3.Count; i++)
        {
            if (redT.redList2[i] == id)
            {
                list.Add(redT.redList3[i]);
                list2.Add(i + 1);
            }
        }

        for (var j = 0; j < list.Count && j < list2.Count; j++)
        {
            var button = World.Clone(obj, Object);
            button.Name = list[j];
            if (button.GetBehaviour<dwonBtn>() is not { } entry)
            {
                Log($"create on '{Object.Name}': the template button '{obj.Name}' has no dwonBtn; building ends at '{list[j]}'");
                return;
            }

            entry.id = list2[j].ToString(CultureInfo.InvariantCulture);
            entry.gai(list[j]);
        }
    }
}
