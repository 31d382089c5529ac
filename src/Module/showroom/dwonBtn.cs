using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>A list button built from a row of the button list.</summary>
public sealed class dwonBtn : Behaviour
{
    /// <summary>The button's label.</summary>
    public Text? Text;

    /// <summary>The home control whose call to the host it makes.</summary>
    public YSpost? ypost;

    /// <summary>1-based line number of the row the button stands for.</summary>
    public string id = string.Empty;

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

    /// <summary>The press action: the home behaviour's phone call, which does nothing.</summary>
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
    }
}
