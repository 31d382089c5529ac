using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>Authoring command that reads the button list into its group and label columns.</summary>
public sealed class redTxt : Behaviour
{
    public const char ColumnSeparator = ',';

    /// <summary>The resource's lines.</summary>
    public string[] redId = [];

    /// <summary>Column 2 of each line read: the group name.</summary>
    public List<string> redList2 = [];

    /// <summary>Column 3 of each line read: the entry label.</summary>
    public List<string> redList3 = [];

    /// <summary>Reads lines in order up to the first with fewer than three columns (the empty piece after a final line feed).</summary>
    public void red()
    {
        if (PackedText.Load(this, PackedText.ButtonList) is not { } text)
        {
            return;
        }

        redId = PackedText.Lines(text);
        foreach (var line in redId)
        {
            var columns = line.Split(ColumnSeparator);
            if (columns.Length < 3)
            {
                break;
            }

            redList2.Add(columns[1]);
            redList3.Add(columns[2]);
        }
    }
}
