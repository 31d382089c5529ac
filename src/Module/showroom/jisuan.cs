using System.Globalization;
using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>Writes a fixed count on a label.</summary>
public sealed class jisuan : Behaviour
{
    public const int Count = 4;

    /// <summary>The badge text showing the count.</summary>
    public Text? tex;

    /// <summary>
    /// Takes no input and keeps no state, so repeated calls write the same "4".
    /// </summary>
    public void ji()
    {
        if (tex != null)
        {
            tex.text = Count.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Log($"jisuan on '{Object.Name}': no label (tex)");
        }
    }
}
