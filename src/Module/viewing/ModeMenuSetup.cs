/*
 * Gathers a text for each gap in a menu's settings rather than stopping at the first, and changes
 * nothing on the menu. One list is passed through the table and reference checks, which append to
 * it, so texts keep the order of the calls and an empty list means no gap was found.
 */
namespace ZTools;

/// <summary>What a scene left out of the mode menu's settings, as short texts for one log line.</summary>
internal static class ModeMenuSetup
{
    public static List<string> Problems(DropDWong menu)
    {
        var problems = new List<string>();
        Table(problems, nameof(menu.xin), menu.xin, 1);
        Table(problems, nameof(menu.obj2), menu.obj2, DropDWong.ModeCount);
        Table(problems, nameof(menu.quan), menu.quan, 1);
        Table(problems, nameof(menu.bnts), menu.bnts, DropDWong.ModeCount);
        Table(problems, nameof(menu.bnts2), menu.bnts2, DropDWong.GroupCount);
        Table(problems, nameof(menu.btnObj), menu.btnObj, DropDWong.GroupCount);
        Set(problems, nameof(menu.Ccamrea), menu.Ccamrea);
        Set(problems, nameof(menu.c3), menu.c3);
        Set(problems, nameof(menu.zhe), menu.zhe);
        if (menu.c2 == null)
        {
            problems.Add("c2 is not set");
        }
        else
        {
            // Both lookups run, so an object with neither behaviour gives two texts.
            if (menu.c2.GetBehaviour<redCam>() == null)
            {
                problems.Add($"c2 '{menu.c2.Name}' has no redCam");
            }

            if (menu.c2.GetBehaviour<ZelmorSmoothUi3DCamera1>() == null)
            {
                problems.Add($"c2 '{menu.c2.Name}' has no ZelmorSmoothUi3DCamera1");
            }
        }

        return problems;
    }

    private static void Table<T>(List<string> problems, string name, T?[]? items, int needed)
        where T : class
    {
        // A null array counts as zero items: it is reported as too short and adds no unset text
        // below.
        var count = items?.Length ?? 0;
        if (count < needed)
        {
            problems.Add($"{name} has {count} items, needs {needed}");
        }

        // Indexes are zero-based and run past needed too; [a, null, c] with needed 4 adds "has 3
        // items, needs 4" and "items 1 are not set".
        var unset = items?.Select((item, i) => (item, i)).Where(p => p.item == null).Select(p => p.i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (unset is { Count: > 0 })
        {
            problems.Add($"{name} items {string.Join(", ", unset)} are not set");
        }
    }

    private static void Set(List<string> problems, string name, object? value)
    {
        if (value == null)
        {
            problems.Add($"{name} is not set");
        }
    }
}
