using System.Globalization;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// A list button built from a row of the button list. A press makes the home behaviour's phone
/// call (which does nothing), then opens the point of the ball the row names, as a click on that
/// ball would, with the lists put away and the orbit view turned to the ball.
/// </summary>
public sealed class dwonBtn : Behaviour
{
    /// <summary>The button's label.</summary>
    public Text? Text;

    /// <summary>The home control whose call to the host it makes.</summary>
    public YSpost? ypost;

    /// <summary>1-based line number of the row the button stands for.</summary>
    public string id = string.Empty;

    /// <summary>The button list as read: column 1 of the row is the ball's local id.</summary>
    public redTxt? redT;

    /// <summary>The hotspot builder, whose tables name each ball by its local id.</summary>
    public addqian? balls;

    /// <summary>Turns the orbit view to the ball.</summary>
    public OrbitArrivalView? view;

    /// <summary>The lists, hidden when a row is chosen.</summary>
    public SceneObject? lists;

    public void gai(string str)
    {
        if (Text != null)
        {
            Text.text = str;
        }
        else
        {
            Log($"dwonBtn on '{Object.Name}': no label (Text) for '{str}'");
        }
    }

    public void dw()
    {
        if (ypost != null)
        {
            ypost.CallPhone(id);
        }
        else
        {
            Log($"dwonBtn on '{Object.Name}': no home behaviour (ypost)");
        }

        if (Ball() is not { } ball)
        {
            return;
        }

        lists?.SetActive(false);
        view?.Face(ball.Object);
        ball.dw();
    }

    /// <summary>The ball whose local id is column 1 of this button's row; logged when there is none.</summary>
    private qiuDown? Ball()
    {
        if (redT == null || balls?.fu == null)
        {
            Log($"dwonBtn on '{Object.Name}': no button list (redT) or hotspot builder (balls) to find its ball");
            return null;
        }

        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var line) || line < 1 || line > redT.redId.Length)
        {
            Log($"dwonBtn on '{Object.Name}': row {id} is not a line of the button list ({redT.redId.Length} lines)");
            return null;
        }

        var localId = redT.redId[line - 1].Split(redTxt.ColumnSeparator)[0];
        for (var k = 1; k < balls.selfid.Length && k < balls.name.Length; k++)
        {
            if (balls.selfid[k] == localId && balls.fu.Transform.FindChild(balls.selfid[k] + balls.name[k]) is { } found
                && found.Owner.GetBehaviour<qiuDown>() is { } ball)
            {
                return ball;
            }
        }

        Log($"dwonBtn on '{Object.Name}': no ball with local id '{localId}' (row {id})");
        return null;
    }
}
