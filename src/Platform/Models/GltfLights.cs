using System.Numerics;
using SharpGLTF.Schema2;

namespace Showroom.Platform.Models;

/// <summary>What kind of light a file's punctual light is.</summary>
public enum ModelLightKind
{
    Directional,
    Point,
    Spot,
}

/// <summary>
/// A light a model file places on one of its nodes (KHR_lights_punctual), shining down the node's
/// -Z as glTF has it. Colour is linear; intensity in the file's units (candela, lux for
/// directional); a range of 0 has no cut-off; cone angles in radians from the axis.
/// </summary>
public sealed record ModelLight(string Name, ModelLightKind Kind, Vector3 Colour, float Intensity, float Range, float InnerCone, float OuterCone, int Node);

/// <summary>Reads the lights nodes carry.</summary>
internal static class GltfLights
{
    public static List<ModelLight> Read(ModelRoot root)
    {
        var lights = new List<ModelLight>();
        foreach (var node in root.LogicalNodes)
        {
            if (node.PunctualLight is not { } l)
            {
                continue;
            }

            var kind = l.LightType switch
            {
                PunctualLightType.Point => ModelLightKind.Point,
                PunctualLightType.Spot => ModelLightKind.Spot,
                _ => ModelLightKind.Directional,
            };
            var outer = kind == ModelLightKind.Spot ? Math.Clamp(l.OuterConeAngle, 0f, MathF.PI / 2) : 0f;
            var inner = kind == ModelLightKind.Spot ? Math.Clamp(l.InnerConeAngle, 0f, outer) : 0f;
            var range = float.IsFinite(l.Range) && l.Range > 0 ? l.Range : 0f;
            var name = string.IsNullOrEmpty(l.Name) ? $"light {l.LogicalIndex}" : l.Name;
            lights.Add(new ModelLight(name, kind, l.Color, Math.Max(0f, l.Intensity), range, inner, outer, node.LogicalIndex));
        }

        return lights;
    }
}
