using System.Globalization;
using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// Authoring command that makes the hotspot balls from the hotspot list: one clone of the template
/// ball per line after the heading, named by its local id and part name, carrying its point number.
/// </summary>
public sealed class addqian : Behaviour
{
    public const int BallCount = 76;

    public const char FieldSeparator = '，';

    /// <summary>The resource's whole text.</summary>
    public string d = string.Empty;

    /// <summary>Lines of the hotspot list, read from the packed text resource.</summary>
    public string[] huan = [];

    /// <summary>Field 1 of each line: the point number on the server. Sized by the scene.</summary>
    public string[] webid = [];

    /// <summary>Field 2 of each line: the part name. Sized by the scene.</summary>
    public string[] name = [];

    /// <summary>Field 3 of each line: the local id. Sized by the scene.</summary>
    public string[] selfid = [];

    /// <summary>Parent of the generated balls.</summary>
    public SceneObject? fu;

    /// <summary>The template ball, carrying a <see cref="qiuDown"/>.</summary>
    public SceneObject? zi;

    public void cha()
    {
        if (PackedText.Load(this, PackedText.HotspotList) is not { } text)
        {
            return;
        }

        d = text;
        huan = PackedText.Lines(d);
        Log(huan.Length.ToString(CultureInfo.InvariantCulture));
        if (ReadLines() && CanBuild())
        {
            BuildBalls();
        }
    }

    /// <summary>Every line but the last piece into the tables; false at the first line that does not fit.</summary>
    private bool ReadLines()
    {
        for (var k = 0; k < huan.Length - 1; k++)
        {
            var fields = huan[k].Split(FieldSeparator);
            if (fields.Length != 3)
            {
                Log($"addqian: line {k + 1} of \"{PackedText.HotspotList}\" has {fields.Length} field(s), not 3 (point number，part name，local id); no balls built");
                return false;
            }

            if (k >= webid.Length || k >= name.Length || k >= selfid.Length)
            {
                Log($"addqian: line {k + 1} of \"{PackedText.HotspotList}\" does not fit the tables (webid {webid.Length}, name {name.Length}, selfid {selfid.Length}); no balls built");
                return false;
            }

            webid[k] = fields[0];
            name[k] = fields[1];
            selfid[k] = fields[2];
        }

        return true;
    }

    private bool CanBuild()
    {
        if (fu == null || zi == null)
        {
            Log("addqian: the parent (fu) and the template ball (zi) must both be set; no balls built");
            return false;
        }

        var smallest = Math.Min(webid.Length, Math.Min(name.Length, selfid.Length));
        if (smallest <= BallCount)
        {
            Log($"addqian: the tables hold {smallest} entries; {BallCount + 1} are needed (a heading and {BallCount} balls); no balls built");
            return false;
        }

        return true;
    }

    private void BuildBalls()
    {
        for (var k = 1; k <= BallCount; k++)
        {
            var ball = World.Clone(zi!, fu);
            ball.Name = selfid[k] + name[k];
            if (ball.GetBehaviour<qiuDown>() is not { } hotspot)
            {
                Log($"addqian: the template ball '{zi!.Name}' has no qiuDown; building ends at ball {k}");
                return;
            }

            if (!int.TryParse(webid[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Log($"addqian: the point number '{webid[k]}' of ball {k} is not a number; building ends there");
                return;
            }

            hotspot.id = id;
        }
    }
}
