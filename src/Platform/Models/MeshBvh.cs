using System.Numerics;
using System.Runtime.CompilerServices;

namespace Showroom.Platform.Models;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, in the mesh's own space, for ray picks. Built
/// once per mesh (binned surface-area split) and shared by every collider on that mesh, so a pick
/// into a large model tests a few dozen boxes and triangles instead of all of them.
/// Triangles of blended (glass) materials are see-through: they answer only when nothing solid
/// lies along the ray.
/// </summary>
public sealed class MeshBvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;

    // Past this depth ranges are halved as they stand, so the traversal stack below always suffices.
    private const int MaxSurfaceDepth = 64;
    private const int StackSize = 128;
    private static readonly ConditionalWeakTable<ModelMesh, Lazy<MeshBvh>> Built = [];

    private readonly Node[] _nodes;
    private readonly Triangle[] _triangles;

    private MeshBvh(Node[] nodes, Triangle[] triangles)
    {
        _nodes = nodes;
        _triangles = triangles;
    }

    public int TriangleCount => _triangles.Length;

    public int NodeCount => _nodes.Length;

    /// <summary>The tree of that mesh, built once (here, or waited for if a preparation is under way) and kept while the mesh lives.</summary>
    public static MeshBvh For(ModelMesh mesh, IReadOnlyList<ModelMaterial> materials) => Entry(mesh, materials).Value;

    /// <summary>Starts building the tree on the thread pool, so the first pick doesn't pay for it.</summary>
    public static void Prepare(ModelMesh mesh, IReadOnlyList<ModelMaterial> materials)
    {
        var entry = Entry(mesh, materials);
        if (!entry.IsValueCreated)
        {
            ThreadPool.QueueUserWorkItem(static e => BuildInBackground(e), entry, preferLocal: false);
        }
    }

    /// <summary>Whether the mesh's tree is built, so a pick on it costs no build.</summary>
    public static bool IsBuilt(ModelMesh mesh) => Built.TryGetValue(mesh, out var entry) && entry.IsValueCreated;

    private static void BuildInBackground(Lazy<MeshBvh> entry)
    {
        try
        {
            _ = entry.Value;
        }
        catch (Exception)
        {
            // Not lost: the lazy value keeps the failure and raises it to whoever asks for the tree.
        }
    }

    private static Lazy<MeshBvh> Entry(ModelMesh mesh, IReadOnlyList<ModelMaterial> materials) =>
        Built.TryGetValue(mesh, out var entry) ? entry : Built.GetValue(mesh, m => new Lazy<MeshBvh>(() => Build(m, materials), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>
    /// Nearest hits along a ray in mesh space (direction need not be unit): the ray parameter of
    /// the nearest solid triangle, and of the nearest see-through one before it; infinity where
    /// none. Both faces count; a ray in a triangle's plane misses it.
    /// </summary>
    public (float Solid, float SeeThrough) Raycast(Vector3 origin, Vector3 direction)
    {
        var solid = float.PositiveInfinity;
        var seeThrough = float.PositiveInfinity;
        if (_triangles.Length == 0)
        {
            return (solid, seeThrough);
        }

        var inverse = new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        var parallel = 1e-6f * direction.Length();
        Span<int> stack = stackalloc int[StackSize];
        var top = 0;
        if (Enter(_nodes[0], origin, inverse) < float.PositiveInfinity)
        {
            stack[top++] = 0;
        }

        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var t = Hit(_triangles[i], origin, direction, parallel);
                    if (_triangles[i].SeeThrough)
                    {
                        seeThrough = MathF.Min(seeThrough, t);
                    }
                    else
                    {
                        solid = MathF.Min(solid, t);
                    }
                }

                continue;
            }

            // Nearer child on top of the stack; boxes beyond the nearest solid hit can't matter.
            var left = node.First;
            var tl = Enter(_nodes[left], origin, inverse);
            var tr = Enter(_nodes[left + 1], origin, inverse);
            var (near, far, tNear, tFar) = tl <= tr ? (left, left + 1, tl, tr) : (left + 1, left, tr, tl);
            if (tFar < solid)
            {
                stack[top++] = far;
            }

            if (tNear < solid)
            {
                stack[top++] = near;
            }
        }

        return (solid, seeThrough < solid ? seeThrough : float.PositiveInfinity);
    }

    // An exact zero would make 0 * infinity in the slab test; a tiny step keeps the sign and the sense.
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-30f ? (d < 0f ? -1e-30f : 1e-30f) : d);

    /// <summary>Ray parameter where the ray enters the box (0 when it starts inside); infinity on a miss.</summary>
    private static float Enter(in Node node, Vector3 origin, Vector3 inverse)
    {
        var t1 = (node.Min - origin) * inverse;
        var t2 = (node.Max - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Two-sided ray-triangle test; infinity on a miss.</summary>
    private static float Hit(in Triangle tri, Vector3 origin, Vector3 direction, float parallel)
    {
        var p = Vector3.Cross(direction, tri.E2);
        var det = Vector3.Dot(tri.E1, p);
        if (MathF.Abs(det) <= parallel * tri.NormalLength)
        {
            return float.PositiveInfinity;
        }

        var inv = 1f / det;
        var s = origin - tri.V0;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return float.PositiveInfinity;
        }

        var q = Vector3.Cross(s, tri.E1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return float.PositiveInfinity;
        }

        var t = Vector3.Dot(tri.E2, q) * inv;
        return t >= 0f ? t : float.PositiveInfinity;
    }

    private static MeshBvh Build(ModelMesh mesh, IReadOnlyList<ModelMaterial> materials)
    {
        var triangles = Gather(mesh, materials);
        var count = triangles.Count;
        var order = new int[count];
        var centroids = new Vector3[count];
        var boxes = new (Vector3 Min, Vector3 Max)[count];
        for (var i = 0; i < count; i++)
        {
            var t = triangles[i];
            var a = t.V0;
            var b = t.V0 + t.E1;
            var c = t.V0 + t.E2;
            order[i] = i;
            boxes[i] = (Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            centroids[i] = (a + b + c) / 3f;
        }

        var nodes = new List<Node>(Math.Max(1, (2 * count / LeafSize) + 1));
        nodes.Add(default);
        var work = new Stack<(int Node, int First, int Count, int Depth)>();
        work.Push((0, 0, count, 0));
        while (work.Count > 0)
        {
            var (index, first, n, depth) = work.Pop();
            var (min, max) = Enclose(boxes, order, first, n);
            var split = n <= LeafSize ? -1 : depth < MaxSurfaceDepth ? Split(order, centroids, boxes, first, n) : first + (n / 2);
            if (split < 0)
            {
                nodes[index] = new Node(min, max, first, n);
                continue;
            }

            var left = nodes.Count;
            nodes.Add(default);
            nodes.Add(default);
            nodes[index] = new Node(min, max, left, 0);
            work.Push((left + 1, split, first + n - split, depth + 1));
            work.Push((left, first, split - first, depth + 1));
        }

        var ordered = new Triangle[count];
        for (var i = 0; i < count; i++)
        {
            ordered[i] = triangles[order[i]];
        }

        return new MeshBvh([.. nodes], ordered);
    }

    private static List<Triangle> Gather(ModelMesh mesh, IReadOnlyList<ModelMaterial> materials)
    {
        var list = new List<Triangle>();
        foreach (var primitive in mesh.Primitives)
        {
            if (primitive.Topology != PrimitiveTopology.Triangles)
            {
                continue;
            }

            var m = primitive.Material;
            var seeThrough = m >= 0 && m < materials.Count && materials[m].SeeThrough;
            var p = primitive.Positions;
            var idx = primitive.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = p[idx[i]];
                var e1 = p[idx[i + 1]] - a;
                var e2 = p[idx[i + 2]] - a;
                list.Add(new Triangle(a, e1, e2, Vector3.Cross(e1, e2).Length(), seeThrough));
            }
        }

        return list;
    }

    private static (Vector3 Min, Vector3 Max) Enclose((Vector3 Min, Vector3 Max)[] boxes, int[] order, int first, int n)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = first; i < first + n; i++)
        {
            min = Vector3.Min(min, boxes[order[i]].Min);
            max = Vector3.Max(max, boxes[order[i]].Max);
        }

        return (min, max);
    }

    /// <summary>
    /// Partitions the range where the surface-area cost is least, over binned centroids on the
    /// widest axis; returns the first index of the right part, or -1 to keep a leaf.
    /// </summary>
    private static int Split(int[] order, Vector3[] centroids, (Vector3 Min, Vector3 Max)[] boxes, int first, int n)
    {
        var cMin = new Vector3(float.PositiveInfinity);
        var cMax = new Vector3(float.NegativeInfinity);
        for (var i = first; i < first + n; i++)
        {
            cMin = Vector3.Min(cMin, centroids[order[i]]);
            cMax = Vector3.Max(cMax, centroids[order[i]]);
        }

        var extent = cMax - cMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        if (!(extent[axis] > 0f))
        {
            // Centroids all in one place: no plane separates them, so halve the range as it stands.
            return n > 4 * LeafSize ? first + (n / 2) : -1;
        }

        Span<int> counts = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        counts.Clear();
        binMin.Fill(new Vector3(float.PositiveInfinity));
        binMax.Fill(new Vector3(float.NegativeInfinity));
        var scale = Bins / extent[axis];
        for (var i = first; i < first + n; i++)
        {
            var t = order[i];
            var b = Bin(centroids[t][axis], cMin[axis], scale);
            counts[b]++;
            binMin[b] = Vector3.Min(binMin[b], boxes[t].Min);
            binMax[b] = Vector3.Max(binMax[b], boxes[t].Max);
        }

        // Cost of each plane between bins: area times count on both sides, swept from the right first.
        Span<float> rightCost = stackalloc float[Bins];
        var rMin = new Vector3(float.PositiveInfinity);
        var rMax = new Vector3(float.NegativeInfinity);
        var rCount = 0;
        for (var b = Bins - 1; b > 0; b--)
        {
            rMin = Vector3.Min(rMin, binMin[b]);
            rMax = Vector3.Max(rMax, binMax[b]);
            rCount += counts[b];
            rightCost[b] = rCount == 0 ? 0f : Area(rMin, rMax) * rCount;
        }

        var lMin = new Vector3(float.PositiveInfinity);
        var lMax = new Vector3(float.NegativeInfinity);
        var lCount = 0;
        var best = -1;
        var bestCost = float.PositiveInfinity;
        for (var b = 0; b < Bins - 1; b++)
        {
            lMin = Vector3.Min(lMin, binMin[b]);
            lMax = Vector3.Max(lMax, binMax[b]);
            lCount += counts[b];
            if (lCount == 0 || lCount == n)
            {
                continue;
            }

            var cost = (Area(lMin, lMax) * lCount) + rightCost[b + 1];
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b;
            }
        }

        if (best < 0)
        {
            return -1;
        }

        // Partition in place: centroids in bins up to best go left.
        var lo = first;
        var hi = first + n - 1;
        while (lo <= hi)
        {
            if (Bin(centroids[order[lo]][axis], cMin[axis], scale) <= best)
            {
                lo++;
            }
            else
            {
                (order[lo], order[hi]) = (order[hi], order[lo]);
                hi--;
            }
        }

        return lo;
    }

    private static int Bin(float c, float min, float scale) => Math.Clamp((int)((c - min) * scale), 0, Bins - 1);

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return (d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X);
    }

    /// <summary>A leaf (Count &gt; 0) holds triangles First..First+Count-1; an inner node's children are First and First+1.</summary>
    private readonly record struct Node(Vector3 Min, Vector3 Max, int First, int Count);

    private readonly record struct Triangle(Vector3 V0, Vector3 E1, Vector3 E2, float NormalLength, bool SeeThrough);
}
