using System.Numerics;

namespace Showroom.Platform.Engine;

/// <summary>Turns its object steadily about a local axis, in degrees per second of engine time.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>Turn per second about each axis, degrees.</summary>
    public Vector3 degreesPerSecond = new(0f, 30f, 0f);

    protected internal override void OnFrame() => Transform.Rotate(degreesPerSecond * World.Time.Delta);
}
