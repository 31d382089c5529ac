using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;

namespace Showroom.Platform.Rendering;

public enum ShapeKind
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
}

/// <summary>A simple solid drawn at its object's placement: a unit shape scaled by the transform.</summary>
public sealed class Shape : Behaviour
{
    /// <summary>The shape drawn: cube, sphere, plane or cylinder, a unit in size at the object's scale.</summary>
    public ShapeKind kind = ShapeKind.Cube;
    /// <summary>Colour it is drawn in.</summary>
    public Colour colour = Colour.White;

    /// <summary>The layer it is on, tested against a camera's culling mask.</summary>
    public int layer;

    protected internal override void OnEnable() => World.Drawables.Shapes.Add(this);

    protected internal override void OnDisable() => World.Drawables.Shapes.Remove(this);
}
