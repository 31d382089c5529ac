using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The parts lists one group at a time: a tab per group shows that group's buttons and marks
/// itself, so every label has room to read in full.
/// </summary>
public sealed class ListTabs : Behaviour
{
    /// <summary>The group objects, in tab order.</summary>
    public SceneObject[] groups = [];

    /// <summary>Each tab's background, marked while its group shows.</summary>
    public Image[] tabs = [];

    /// <summary>The background of the tab whose group shows.</summary>
    public Colour current = Colour.FromHex("#3CC3A0CC");

    /// <summary>The background of the other tabs.</summary>
    public Colour idle = Colour.FromHex("#FFFFFF1C");

    /// <summary>The group shown now.</summary>
    public int Shown { get; private set; } = -1;

    protected override void OnFirstActivate()
    {
        if (Shown < 0)
        {
            show(0);
        }
    }

    public void show(int i)
    {
        if (i < 0 || i >= groups.Length)
        {
            Log($"ListTabs on '{Object.Name}': no group {i} of {groups.Length}");
            return;
        }

        Shown = i;
        for (var g = 0; g < groups.Length; g++)
        {
            groups[g].SetActive(g == i);
            if (g < tabs.Length)
            {
                tabs[g].colour = g == i ? current : idle;
            }
        }
    }

    /// <summary>Shows the group holding <paramref name="item"/>; false when none does.</summary>
    public bool ShowGroupOf(SceneObject item)
    {
        for (var g = 0; g < groups.Length; g++)
        {
            if (groups[g].Transform.SelfAndDescendants().Contains(item.Transform))
            {
                show(g);
                return true;
            }
        }

        return false;
    }
}
