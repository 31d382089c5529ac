using System.Numerics;
using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// A light a model file brought, on its node's object: the model viewer lights the model by these
/// (no shadows from them). Points and spots shine from the object's place; spots and directional
/// lights down its local -Z, as glTF has it.
/// </summary>
public sealed class FileLight : Behaviour
{
    /// <summary>Point, spot or directional, as the file names it.</summary>
    public ModelLightKind kind = ModelLightKind.Point;

    /// <summary>Linear colour, scaled by <see cref="intensity"/>.</summary>
    public Vector3 colour = Vector3.One;

    /// <summary>Strength as the file gives it: candela for point and spot lights, lux for a directional one.</summary>
    public float intensity = 1f;

    /// <summary>Distance where a point or spot light has faded out; 0 has no cut-off.</summary>
    public float range;

    /// <summary>A spot's full-strength cone, radians from its axis.</summary>
    public float innerCone;

    /// <summary>A spot's outer cone, radians from its axis; nothing is lit beyond it.</summary>
    public float outerCone = MathF.PI / 4;

    public Vector3 Position => Transform.Position;

    public Vector3 Direction => -Transform.Forward;

    /// <summary>The component for a file's light.</summary>
    public static FileLight From(ModelLight light) => new()
    {
        kind = light.Kind,
        colour = light.Colour,
        intensity = light.Intensity,
        range = light.Range,
        innerCone = light.InnerCone,
        outerCone = light.OuterCone,
    };

    protected internal override void OnEnable() => World.Drawables.FileLights.Add(this);

    protected internal override void OnDisable() => World.Drawables.FileLights.Remove(this);
}
