using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Showroom.Tests.Tools;

/// <summary>
/// A panel van written straight with the glTF library, nothing like our generator's vehicles: box
/// parts in a three-level tree (van / body, cab, chassis) named its own way, in metres, facing +Z
/// (glTF's front, its left at +X), a sliding door with a translation clip, and a points file that
/// anchors its 76 hotspots by node name, by node path and by position on a part.
/// </summary>
public static class OutsideVan
{
    public const float Length = 5.2f;
    public const float Width = 2.0f;
    public const float Height = 2.45f;

    /// <summary>How far back the sliding door runs when its clip ends.</summary>
    public const float DoorTravel = 1.0f;

    public const string DoorClip = "SlideDoorOpen";

    public static byte[] Glb()
    {
        var model = ModelRoot.CreateModel();
        var paint = Material(model, "van_paint", new Vector4(0.86f, 0.87f, 0.84f, 1f), doubleSided: true);
        var glass = Material(model, "van_glass", new Vector4(0.2f, 0.25f, 0.3f, 0.35f), blend: true);
        var dark = Material(model, "rubber", new Vector4(0.05f, 0.05f, 0.05f, 1f));
        var trim = Material(model, "cab_trim", new Vector4(0.25f, 0.27f, 0.3f, 1f));
        var lamp = Material(model, "lamp_lens", new Vector4(1f, 0.95f, 0.8f, 1f));
        var red = Material(model, "lamp_red", new Vector4(0.8f, 0.05f, 0.05f, 1f));
        var scene = model.UseScene("van scene");
        var van = scene.CreateNode("van");
        var body = van.CreateNode("body");
        var cab = van.CreateNode("cab");
        var chassis = van.CreateNode("chassis");
        const float floor = 0.45f, roof = Height, front = Length / 2f, back = -Length / 2f, half = Width / 2f;

        // The shell: floor, roof, sides, back and the nose below the windscreen, seen from inside too.
        Part(model, body, "shell", paint, Vector3.Zero,
        [
            (new(-half, floor - 0.05f, back), new(half, floor, front - 0.5f)),
            (new(-half, roof - 0.05f, back), new(half, roof, front - 0.6f)),
            (new(half - 0.04f, floor, back), new(half, roof, front - 0.6f)),
            (new(-half, floor, back), new(-half + 0.04f, roof, front - 0.6f)),
            (new(-half, floor, back), new(half, roof, back + 0.04f)),
            (new(-half, floor, front - 0.6f), new(half, 1.15f, front)),
        ]);
        Part(model, body, "glazing_front", glass, new(0, 1.75f, front - 0.62f), [(new(-half + 0.05f, -0.6f, -0.02f), new(half - 0.05f, 0.65f, 0.02f))]);
        var door = Part(model, body, "slide_door_left", paint, new(half + 0.03f, 1.3f, 0.1f), [(new(-0.02f, -0.8f, -0.6f), new(0.02f, 0.8f, 0.6f))]);
        Part(model, body, "cab_door_right", paint, new(-half - 0.03f, 1.3f, front - 1.2f), [(new(-0.02f, -0.75f, -0.45f), new(0.02f, 0.75f, 0.45f))]);
        foreach (var (name, x, z, material) in new[] { ("lamp_head_l", 0.7f, front + 0.01f, lamp), ("lamp_head_r", -0.7f, front + 0.01f, lamp), ("lamp_tail_l", 0.85f, back - 0.01f, red), ("lamp_tail_r", -0.85f, back - 0.01f, red) })
        {
            Part(model, body, name, material, new(x, 0.95f, z), [(new(-0.15f, -0.08f, -0.02f), new(0.15f, 0.08f, 0.02f))]);
        }

        // The cab: two seats, a bench behind them, the dashboard and the wheel.
        foreach (var (name, x) in new[] { ("cab_seat_driver", 0.36f), ("cab_seat_passenger", -0.36f) })
        {
            Part(model, cab, name, trim, new(x, floor, 1.0f), [(new(-0.25f, 0f, -0.25f), new(0.25f, 0.5f, 0.25f)), (new(-0.25f, 0.5f, -0.3f), new(0.25f, 1.25f, -0.2f))]);
        }

        Part(model, cab, "bench_row2", trim, new(0, floor, -0.2f), [(new(-0.8f, 0f, -0.25f), new(0.8f, 0.5f, 0.25f)), (new(-0.8f, 0.5f, -0.3f), new(0.8f, 1.2f, -0.2f))]);
        Part(model, cab, "dash_board", trim, new(0, 1.05f, front - 0.75f), [(new(-half + 0.05f, -0.2f, -0.15f), new(half - 0.05f, 0.12f, 0.15f))]);
        Part(model, cab, "steering_wheel", dark, new(0.36f, 1.3f, front - 0.98f), [(new(-0.18f, -0.18f, -0.02f), new(0.18f, 0.18f, 0.02f))]);

        foreach (var (name, x, z) in new[] { ("wheel_fl", 0.85f, 1.7f), ("wheel_fr", -0.85f, 1.7f), ("wheel_rl", 0.85f, -1.7f), ("wheel_rr", -0.85f, -1.7f) })
        {
            Part(model, chassis, name, dark, new(x, 0.36f, z), [(new(-0.12f, -0.36f, -0.36f), new(0.12f, 0.36f, 0.36f))]);
        }

        Part(model, chassis, "axle_front", trim, new(0, 0.36f, 1.7f), [(new(-0.75f, -0.04f, -0.04f), new(0.75f, 0.04f, 0.04f))]);
        Part(model, chassis, "axle_rear", trim, new(0, 0.36f, -1.7f), [(new(-0.75f, -0.04f, -0.04f), new(0.75f, 0.04f, 0.04f))]);

        var open = model.CreateAnimation(DoorClip);
        var at = door.LocalTransform.Translation;
        open.CreateTranslationChannel(door, new Dictionary<float, Vector3> { [0f] = at, [1f] = at + new Vector3(0.1f, 0, -DoorTravel) }, true);
        model.MergeBuffers();
        return [.. model.WriteGLB()];
    }

    /// <summary>The van's points file: its own titles, anchors by name, by path and by position (file axes, metres).</summary>
    public static JsonObject Points(string bundle = "showroom_a")
    {
        var anchors = new List<JsonNode>
        {
            "lamp_head_l", "lamp_head_r", "lamp_tail_l", "lamp_tail_r", "wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr",
            "cab_seat_driver", "cab_seat_passenger", "bench_row2", "dash_board", "steering_wheel", "slide_door_left", "cab_door_right", "glazing_front",
            new JsonObject { ["path"] = "van/chassis/axle_front" }, new JsonObject { ["path"] = "van/chassis/axle_rear" },
            new JsonObject { ["path"] = "van/body/shell" }, new JsonObject { ["path"] = "van/cab/dash_board" },
        };
        // Along each side and over the roof, on the shell; four on the sliding door, which must move with it.
        for (var k = 0; anchors.Count < 72; k++)
        {
            var z = -2.4f + (k % 13 * 0.38f);
            var (x, y) = (k / 13) switch { 0 => (1.02f, 1.6f), 1 => (-1.02f, 1.6f), 2 => (0.5f, Height + 0.02f), 3 => (-0.5f, Height + 0.02f), _ => (0f, 0.8f) };
            anchors.Add(new JsonObject { ["position"] = new JsonArray(x, y, z), ["part"] = "shell" });
        }

        foreach (var dy in new[] { -0.5f, -0.15f, 0.2f, 0.55f })
        {
            anchors.Add(new JsonObject { ["position"] = new JsonArray(Width / 2f + 0.06f, 1.3f + dy, 0.1f), ["part"] = "slide_door_left" });
        }

        var groups = new[] { "车身 Body", "车厢 Cabin", "底盘 Chassis" };
        var points = new JsonArray();
        for (var i = 0; i < anchors.Count; i++)
        {
            points.Add(new JsonObject
            {
                ["number"] = 301 + i,
                ["part"] = $"厢式车部位 {i + 1} Van point {i + 1}",
                ["localId"] = $"VanPoint{i + 1:00}",
                ["group"] = groups[i * groups.Length / anchors.Count],
                ["anchor"] = anchors[i],
                ["text"] = $"厢式车第 {i + 1} 个部位的说明。",
            });
        }

        return new JsonObject { ["bundle"] = bundle, ["title"] = "3D 展厅 A · 厢式车 Van", ["subtitle"] = "厢式货车 Panel van", ["points"] = points };
    }

    private static Material Material(ModelRoot model, string name, Vector4 colour, bool blend = false, bool doubleSided = false)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        material.FindChannel("BaseColor")!.Value.Parameters[0].Value = colour;
        material.FindChannel("MetallicRoughness")!.Value.SetFactor("RoughnessFactor", 0.6f);
        material.Alpha = blend ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        material.DoubleSided = doubleSided || blend;
        return material;
    }

    /// <summary>A node at <paramref name="at"/> drawing boxes given in its own space.</summary>
    private static Node Part(ModelRoot model, Node parent, string name, Material material, Vector3 at, (Vector3 Min, Vector3 Max)[] boxes)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<uint>();
        foreach (var (min, max) in boxes)
        {
            Box(min, max, positions, normals, indices);
        }

        var mesh = model.CreateMesh(name + "_mesh");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions, true));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, normals, false));
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var index = model.CreateAccessor();
        index.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = material;
        var node = parent.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, at);
        node.Mesh = mesh;
        return node;
    }

    private static Accessor Accessor(ModelRoot model, List<Vector3> values, bool bounds)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(DimensionType.VEC3));
        if (bounds)
        {
            accessor.UpdateBounds();
        }

        return accessor;
    }

    /// <summary>Six outward faces, wound counter-clockwise seen from outside as glTF wants.</summary>
    private static void Box(Vector3 min, Vector3 max, List<Vector3> positions, List<Vector3> normals, List<uint> indices)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ })
        {
            var u = axis.X != 0 ? Vector3.UnitY : axis.Y != 0 ? Vector3.UnitZ : Vector3.UnitX;
            var v = Vector3.Cross(axis, u);
            var centre = (min + max) / 2f;
            var size = (max - min) / 2f;
            Vector3 Corner(float a, float b) => centre + (axis * size) + (u * size * a) + (v * size * b);
            var first = (uint)positions.Count;
            positions.AddRange([Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1)]);
            normals.AddRange([axis, axis, axis, axis]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
    }
}
