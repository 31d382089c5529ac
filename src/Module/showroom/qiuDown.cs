using Showroom.Platform.Engine;
using Showroom.Platform.Input;

namespace ZTools;

/// <summary>
/// A hotspot ball: a click released on its collider opens its point on the panel and shows or
/// hides its picture, unless the release is over the interface.
/// </summary>
public sealed class qiuDown : Behaviour
{
    /// <summary>The point panel a click opens.</summary>
    public NteId? Ntid;

    /// <summary>Point number passed to the panel.</summary>
    public int id;

    /// <summary>The ball has a picture to show.</summary>
    public bool lei;

    /// <summary>Index of that picture within <see cref="cjpg"/>.</summary>
    public int ming;

    /// <summary>The picture switcher that shows the ball's picture.</summary>
    public cleanJpg? cjpg;

    protected override void OnClickRelease()
    {
        var input = World.Input;
        var position = PointerPosition.Read(input, RuntimePlatform.Android, RuntimePlatform.IOS) ?? input.MousePosition;
        if (World.Ui.IsPointerOverUi(position))
        {
            return;
        }

        dw();
    }

    public void dw()
    {
        if (Ntid != null)
        {
            Ntid.netName(id);
        }
        else
        {
            Log($"qiuDown on '{Object.Name}': no point panel (Ntid) to open point {id}");
        }

        if (cjpg == null)
        {
            Log($"qiuDown on '{Object.Name}': no picture switcher (cjpg)");
            return;
        }

        if (lei)
        {
            cjpg.Object.SetActive(true);
            cjpg.huan(ming);
        }
        else
        {
            cjpg.Object.SetActive(false);
        }
    }
}
