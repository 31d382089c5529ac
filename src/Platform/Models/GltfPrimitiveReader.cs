/*
 * Converts a primitive in two stages: Size estimates its cost from counts alone, so GltfReader can
 * choose what fits the limits, and Read then does the real work. Read checks and mirrors the
 * attributes, turns the indices into a plain list, reverses triangles and, when normals are
 * missing, hands the result to FlatShaded as the last step. That order matters, since each step
 * relies on the form the one before it leaves. No static state is kept, which lets GltfReader read
 * several primitives in parallel, each with its own notes list.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfPrimitive = SharpGLTF.Schema2.MeshPrimitive;

namespace Showroom.Platform.Models;

/// <summary>
/// One glTF primitive to engine space: attributes checked against their buffers, strips and fans
/// made into triangle lists, X mirrored and the winding reversed, flat normals where none are given.
/// A primitive that can't be read throws <see cref="ModelPartException"/> and is dropped alone.
/// </summary>
internal static class GltfPrimitiveReader
{
    /// <summary>Vertices and elements (triangles, lines or points) the primitive will hold, read from its accessors' counts only.</summary>
    public static (long Vertices, long Elements) Size(GltfPrimitive p)
    {
        // Missing positions count as 0 here without an error; Read is what refuses such a
        // primitive.
        var vertices = p.GetVertexAccessor("POSITION")?.Count ?? 0;
        var count = p.IndexAccessor?.Count ?? vertices;
        // Seven indices give 2 separate triangles, 5 in a strip or fan, 3 separate lines, 6 in a
        // line strip and 7 in a loop, whose last line returns to the start.
        long elements = p.DrawPrimitiveType switch
        {
            PrimitiveType.TRIANGLES => count / 3,
            PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => Math.Max(0, count - 2),
            PrimitiveType.LINES => count / 2,
            PrimitiveType.LINE_STRIP => Math.Max(0, count - 1),
            PrimitiveType.LINE_LOOP => count,
            _ => count,
        };
        // Without normals every triangle gets its own three vertices.
        var ownVertices = p.GetVertexAccessor("NORMAL") == null && Topology(p) == PrimitiveTopology.Triangles ? elements * 3 : vertices;
        // The larger figure is taken because Read fills the arrays as stored before FlatShaded
        // expands them. With 100 vertices and 2 triangles without normals, the answer is 100, not
        // 6.
        return (Math.Max(vertices, ownVertices), elements);
    }

    /// <summary>
    /// Size and Read both ask this, so they agree on which primitives get flat normals. Types not
    /// listed are treated as points.
    /// </summary>
    public static PrimitiveTopology Topology(GltfPrimitive p) => p.DrawPrimitiveType switch
    {
        PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => PrimitiveTopology.Triangles,
        PrimitiveType.LINES or PrimitiveType.LINE_STRIP or PrimitiveType.LINE_LOOP => PrimitiveTopology.Lines,
        _ => PrimitiveTopology.Points,
    };

    /// <summary>
    /// The number of positions sets the length that the other vertex attributes must match. Remarks
    /// on deform data go to notes, or to a throwaway list when the caller passes none.
    /// </summary>
    public static MeshPrimitive Read(GltfContainer file, GltfPrimitive p, int materialCount, List<string>? notes = null)
    {
        var positionAccessor = p.GetVertexAccessor("POSITION") ?? throw new ModelPartException("it has no positions");
        var count = positionAccessor.Count;
        var positions = GltfAccessors.Vector3s(Attribute(file, positionAccessor, "POSITION", count, DimensionType.VEC3));
        for (var i = 0; i < positions.Length; i++)
        {
            var v = positions[i];
            // A NaN or infinity let through here would flow into the bounds and, from there, into
            // those of the whole mesh.
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ModelPartException($"position {i} is not a finite number ({v})");
            }

            positions[i] = Mirror(v);
        }

        // Null is kept when the file has no normals, because the last line of this method uses it
        // to choose flat shading.
        var normals = Optional(file, p, "NORMAL", count, DimensionType.VEC3) is { } n ? GltfAccessors.Vector3s(n) : null;
        for (var i = 0; normals != null && i < normals.Length; i++)
        {
            normals[i] = Mirror(normals[i]);
        }

        // X mirrored, the sign kept: the mirror turns cross(N, T) around, so in engine space the
        // bitangent is -cross(N, T) * w (as the lit shader takes it).
        var tangents = Optional(file, p, "TANGENT", count, DimensionType.VEC4) is { } t ? GltfAccessors.Vector4s(t) : null;
        for (var i = 0; tangents != null && i < tangents.Length; i++)
        {
            tangents[i] = new Vector4(-tangents[i].X, tangents[i].Y, tangents[i].Z, tangents[i].W);
        }

        var uv0 = Optional(file, p, "TEXCOORD_0", count, DimensionType.VEC2) is { } u0 ? GltfAccessors.Vector2s(u0) : null;
        var uv1 = Optional(file, p, "TEXCOORD_1", count, DimensionType.VEC2) is { } u1 ? GltfAccessors.Vector2s(u1) : null;
        // Colours may have three or four components; those with three get an alpha of 1.
        var colours = Optional(file, p, "COLOR_0", count, DimensionType.VEC3, DimensionType.VEC4) is { } c ? (c.Dimensions == DimensionType.VEC4 ? GltfAccessors.Vector4s(c) : [.. c.AsColorArray(1f)]) : null;

        var topology = Topology(p);
        // Strips and fans must be expanded before the winding is reversed, since ReverseWinding
        // works on separate groups of three.
        var indices = Elements(p.DrawPrimitiveType, Indices(file, p, count));
        if (topology == PrimitiveTopology.Triangles)
        {
            ReverseWinding(indices);
        }

        // No material, or an index at or beyond materialCount, ends up as -1.
        var material = p.Material?.LogicalIndex ?? -1;
        // The upward normals are final for lines and points only; for triangles FlatShaded
        // replaces them with face normals.
        var primitive = new MeshPrimitive
        {
            Positions = positions,
            Normals = normals ?? Filled(count, Vector3.UnitY),
            Tangents = tangents,
            Uv0 = uv0,
            Uv1 = uv1,
            Colours = colours,
            Indices = indices,
            Topology = topology,
            Material = material < materialCount ? material : -1,
            Bounds = BoundsOf(positions),
            Deform = GltfDeformReader.Read(file, p, count, notes ?? []),
        };
        return normals == null && topology == PrimitiveTopology.Triangles ? FlatShaded(primitive) : primitive;
    }

    /// <summary>
    /// Applying it twice gives the vector back. Negating one axis also flips a triangle's facing,
    /// which is why Read reverses the winding. GltfReader uses it for node translations too,
    /// keeping nodes and vertices in the same space.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Returns the accessor unchanged once its data, its dimensions and its item count have passed,
    /// in that order. A failure drops the whole primitive, even for an attribute that was optional.
    /// </summary>
    private static Accessor Attribute(GltfContainer file, Accessor a, string name, int count, params DimensionType[] dimensions)
    {
        if (GltfAccessors.Problem(file, a) is { } problem)
        {
            throw new ModelPartException($"its {name}: {problem}");
        }

        if (!dimensions.Contains(a.Dimensions))
        {
            throw new ModelPartException($"its {name} is {a.Dimensions}, not {string.Join(" or ", dimensions)}");
        }

        return a.Count != count ? throw new ModelPartException($"its {name} has {a.Count} items for {count} positions") : a;
    }

    /// <summary>
    /// Absent gives null, but present and faulty throws through Attribute.
    /// </summary>
    private static Accessor? Optional(GltfContainer file, GltfPrimitive p, string name, int count, params DimensionType[] dimensions) =>
        p.GetVertexAccessor(name) is { } a ? Attribute(file, a, name, count, dimensions) : null;

    /// <summary>
    /// Without an index accessor the vertices are used in stored order, as 0, 1, 2 and so on, so
    /// later steps need not treat that case apart.
    /// </summary>
    private static uint[] Indices(GltfContainer file, GltfPrimitive p, int vertexCount)
    {
        if (p.IndexAccessor is not { } accessor)
        {
            var sequence = new uint[vertexCount];
            for (var i = 0; i < vertexCount; i++)
            {
                sequence[i] = (uint)i;
            }

            return sequence;
        }

        if (GltfAccessors.Problem(file, accessor) is { } problem)
        {
            throw new ModelPartException($"its indices: {problem}");
        }

        var indices = GltfAccessors.Indices(file, accessor);
        for (var i = 0; i < indices.Length; i++)
        {
            // FlatShaded and Gather index the vertex arrays with these values unchecked, so they
            // rely on this test. With 4 vertices the highest index accepted is 3.
            if (indices[i] >= vertexCount)
            {
                throw new ModelPartException($"index {i} is {indices[i]}, past its {vertexCount} vertices");
            }
        }

        return indices;
    }

    /// <summary>Strips, fans, line strips and loops as plain lists.</summary>
    private static uint[] Elements(PrimitiveType mode, uint[] i)
    {
        switch (mode)
        {
            case PrimitiveType.TRIANGLES:
                // An incomplete last triangle is cut off: 7 indices become 6.
                return i.Length % 3 == 0 ? i : i[..(i.Length - (i.Length % 3))];
            case PrimitiveType.TRIANGLE_STRIP:
            {
                var list = new uint[Math.Max(0, i.Length - 2) * 3];
                for (var t = 0; t + 2 < i.Length; t++)
                {
                    // Every other triangle of a strip turns the other way; swap to keep one winding.
                    var even = (t & 1) == 0;
                    // The strip 0, 1, 2, 3 gives (0, 1, 2) and then (2, 1, 3).
                    list[(t * 3) + 0] = even ? i[t] : i[t + 1];
                    list[(t * 3) + 1] = even ? i[t + 1] : i[t];
                    list[(t * 3) + 2] = i[t + 2];
                }

                return list;
            }

            case PrimitiveType.TRIANGLE_FAN:
            {
                var list = new uint[Math.Max(0, i.Length - 2) * 3];
                for (var t = 0; t + 2 < i.Length; t++)
                {
                    // The shared first vertex goes last, which keeps the turning direction: the
                    // fan 0, 1, 2, 3 gives (1, 2, 0) and (2, 3, 0).
                    list[(t * 3) + 0] = i[t + 1];
                    list[(t * 3) + 1] = i[t + 2];
                    list[(t * 3) + 2] = i[0];
                }

                return list;
            }

            case PrimitiveType.LINES:
                return i.Length % 2 == 0 ? i : i[..^1];
            case PrimitiveType.LINE_STRIP:
            case PrimitiveType.LINE_LOOP:
            {
                var segments = mode == PrimitiveType.LINE_LOOP && i.Length > 1 ? i.Length : Math.Max(0, i.Length - 1);
                var list = new uint[segments * 2];
                for (var s = 0; s < segments; s++)
                {
                    list[s * 2] = i[s];
                    // The remainder wraps to the first index only on a loop's closing line.
                    list[(s * 2) + 1] = i[(s + 1) % i.Length];
                }

                return list;
            }

            default:
                return i;
        }
    }

    private static void ReverseWinding(uint[] indices)
    {
        // Swapping the last two corners turns (0, 1, 2) into (0, 2, 1), in place.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
    }

    /// <summary>
    /// Each triangle gets its own three vertices with the face's normal. The winding is already
    /// reversed and X mirrored: the two flips cancel, so the usual cross product faces outwards.
    /// </summary>
    private static MeshPrimitive FlatShaded(MeshPrimitive p)
    {
        // Elements has already trimmed the list to whole triangles, so the loop below fills each
        // slot.
        var n = p.Indices.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var indices = new uint[n];
        for (var t = 0; t + 2 < n; t += 3)
        {
            var a = p.Positions[p.Indices[t]];
            var b = p.Positions[p.Indices[t + 1]];
            var c = p.Positions[p.Indices[t + 2]];
            // A file triangle (0,0,0), (1,0,0), (0,1,0) faces +Z. Mirrored and reversed it is
            // (0,0,0), (0,1,0), (-1,0,0), and the cross product is (0,0,1), still +Z.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has a zero cross product, which Normalize would turn into
            // NaN, so it gets the up vector.
            var normal = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            for (var k = 0; k < 3; k++)
            {
                positions[t + k] = p.Positions[p.Indices[t + k]];
                normals[t + k] = normal;
                indices[t + k] = (uint)(t + k);
            }
        }

        // The other attributes are gathered through the old indices, to line up with the new
        // vertices. Bounds carry over because no position has moved.
        return new MeshPrimitive
        {
            Positions = positions,
            Normals = normals,
            Indices = indices,
            Tangents = Gather(p.Tangents, p.Indices),
            Uv0 = Gather(p.Uv0, p.Indices),
            Uv1 = Gather(p.Uv1, p.Indices),
            Colours = Gather(p.Colours, p.Indices),
            Topology = p.Topology,
            Material = p.Material,
            Bounds = p.Bounds,
            Deform = p.Deform?.Gather(p.Indices),
        };
    }

    /// <summary>
    /// Gives one value per index, repeating those of shared vertices: indices 0, 2, 2 yield items
    /// 0, 2 and 2. An absent attribute stays null.
    /// </summary>
    private static T[]? Gather<T>(T[]? values, uint[] indices) => values == null ? null : [.. indices.Select(i => values[i])];

    private static T[] Filled<T>(int count, T value)
    {
        var a = new T[count];
        System.Array.Fill(a, value);
        return a;
    }

    /// <summary>
    /// With no positions the result is Bounds.Empty.
    /// </summary>
    private static Bounds BoundsOf(Vector3[] positions)
    {
        var b = Bounds.Empty;
        foreach (var p in positions)
        {
            b = b.Include(p);
        }

        return b;
    }
}

/// <summary>A primitive, texture or clip that can't be read: it alone is dropped.</summary>
internal sealed class ModelPartException(string message) : Exception(message);
