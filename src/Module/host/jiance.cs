using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>A close control: hides the panel it sits in.</summary>
public sealed class jiance : Behaviour
{
    public void dian() => Object.Parent?.SetActive(false);
}
