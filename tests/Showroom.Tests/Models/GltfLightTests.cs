/*
 * Builds small lit scenes with SharpGLTF, writes them to GLB bytes and checks the lights that
 * GltfReader.Read returns. The first test follows three kinds of light through the file, including
 * the node each hangs on and the message the reader gives. The second alters the JSON of a
 * finished GLB to give the reader cone angles that contradict each other.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Showroom.Platform.Models;

namespace Showroom.Tests.Models;

/// <summary>The lights a file places on its nodes (KHR_lights_punctual), as the reader hands them on.</summary>
public sealed class GltfLightTests
{
    [Fact]
    public void Each_light_keeps_its_kind_colour_range_cones_and_node()
    {
        var f = new GltfFixture();
        var lamp = f.Root.CreatePunctualLight("lamp", PunctualLightType.Point);
        lamp.SetColor(new Vector3(1, 0, 0), 12f, 3.5f);
        var spot = f.Root.CreatePunctualLight("spot", PunctualLightType.Spot);
        // An infinite range means no limit; it is expected back as 0 below.
        spot.SetColor(new Vector3(0, 1, 0), 40f, float.PositiveInfinity);
        spot.SetSpotCone(0.2f, 0.6f);
        var sun = f.Root.CreatePunctualLight("sun", PunctualLightType.Directional);
        sun.SetColor(Vector3.One, 2f, float.PositiveInfinity);

        f.Scene.CreateNode("body").Mesh = f.Mesh("body", GltfFixture.Triangle);
        var arm = f.Scene.CreateNode("arm");
        arm.LocalTransform = new AffineTransform(null, null, new Vector3(1, 2, 3));
        var head = arm.CreateNode("head");
        // The head is offset from the arm, not from the scene, so the two positions can be told
        // apart when the spot's node is checked.
        head.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), new Vector3(0, 1, 0));
        head.PunctualLight = spot;
        f.Scene.CreateNode("lamp").PunctualLight = lamp;
        f.Scene.CreateNode("sun").PunctualLight = sun;

        var lines = new List<string>();
        var asset = GltfReader.Read(f.Glb(), "lit.glb", null, "lit.glb", lines.Add);

        Assert.Equal(3, asset.Lights.Count);
        // ToDictionary throws on a repeated key, so the lights in this scene need different names.
        var byName = asset.Lights.ToDictionary(l => l.Name);
        Assert.Equal(ModelLightKind.Point, byName["lamp"].Kind);
        Assert.Equal(new Vector3(1, 0, 0), byName["lamp"].Colour);
        Assert.Equal(12f, byName["lamp"].Intensity);
        Assert.Equal(3.5f, byName["lamp"].Range);
        Assert.Equal(ModelLightKind.Spot, byName["spot"].Kind);
        // The cones are angles in radians, compared to five decimals.
        Assert.Equal(0.2f, byName["spot"].InnerCone, 5);
        Assert.Equal(0.6f, byName["spot"].OuterCone, 5);
        // Zero stands for the unlimited range set above, so code using Range can't take it as a
        // distance.
        Assert.Equal(0f, byName["spot"].Range);
        Assert.Equal(ModelLightKind.Directional, byName["sun"].Kind);

        // The spot sits on the head node, below the arm: placed (and turned) by that node.
        var node = asset.Nodes[byName["spot"].Node];
        Assert.Equal("head", node.Name);
        // Node and Parent are both indices into asset.Nodes. The position checked next is relative
        // to that parent: a world position would contain the arm's offset too.
        Assert.Equal("arm", asset.Nodes[node.Parent].Name);
        Assert.Equal(new Vector3(0, 1, 0), node.Position);
        Assert.Equal("lamp", asset.Nodes[byName["lamp"].Node].Name);

        // One line says where they count; the extension isn't among the ignored ones.
        Assert.Single(lines, l => l.Contains("3 lights (KHR_lights_punctual)", StringComparison.Ordinal) && l.Contains("only the model viewer", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ignores the optional extension", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spot_whose_inner_cone_passes_its_outer_is_held_inside_it()
    {
        var f = new GltfFixture();
        f.Scene.CreateNode("body").Mesh = f.Mesh("body", GltfFixture.Triangle);
        var spot = f.Root.CreatePunctualLight("spot", PunctualLightType.Spot);
        f.Scene.CreateNode("spot").PunctualLight = spot;
        // The angles go into the written JSON, so they reach the reader without passing through
        // the library's own cone setter.
        var glb = GltfFixture.EditGlb(f.Glb(), json =>
        {
            json["extensions"]!["KHR_lights_punctual"]!["lights"]![0]!["spot"] = new System.Text.Json.Nodes.JsonObject { ["innerConeAngle"] = 1.2, ["outerConeAngle"] = 0.5 };
        });

        var light = Assert.Single(GltfReader.Read(glb, "spot.glb", null, "spot.glb", _ => { }).Lights);
        // The outer angle wins: it stays 0.5 and the inner comes down from 1.2 to meet it.
        // Swapping the two or widening the outer would fail here.
        Assert.Equal(0.5f, light.OuterCone, 5);
        Assert.Equal(0.5f, light.InnerCone, 5);
    }
}
