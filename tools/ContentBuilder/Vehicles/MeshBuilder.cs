using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>Triangles of one material: positions, smooth normals and indices, in vehicle space.</summary>
internal sealed class PrimitiveData(Finish finish)
{
    public Finish Finish { get; } = finish;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<uint> Indices { get; } = [];

    public uint Add(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        return (uint)(Positions.Count - 1);
    }

    /// <summary>
    /// A triangle whose winding is chosen so that its face normal agrees with the vertex normals:
    /// front faces are counter-clockwise seen from where the normals point.
    /// </summary>
    public void Triangle(uint a, uint b, uint c)
    {
        var pa = Positions[(int)a];
        var face = Vector3.Cross(Positions[(int)b] - pa, Positions[(int)c] - pa);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        var normal = Normals[(int)a] + Normals[(int)b] + Normals[(int)c];
        Indices.Add(a);
        if (Vector3.Dot(face, normal) >= 0)
        {
            Indices.Add(b);
            Indices.Add(c);
        }
        else
        {
            Indices.Add(c);
            Indices.Add(b);
        }
    }

    /// <summary>
    /// A quad strip grid: points[i, j] with normals[i, j]; cells where <paramref name="keep"/> says so.
    /// </summary>
    public void Grid(Vector3[,] points, Vector3[,] normals, Func<int, int, bool>? keep = null, Func<Vector3, Vector3>? place = null)
    {
        var rows = points.GetLength(0);
        var columns = points.GetLength(1);
        var ids = new uint[rows, columns];
        var made = new bool[rows, columns];
        uint Id(int i, int j)
        {
            if (!made[i, j])
            {
                ids[i, j] = Add(place == null ? points[i, j] : place(points[i, j]), normals[i, j]);
                made[i, j] = true;
            }

            return ids[i, j];
        }

        for (var i = 0; i + 1 < rows; i++)
        {
            for (var j = 0; j + 1 < columns; j++)
            {
                if (keep != null && !keep(i, j))
                {
                    continue;
                }

                Triangle(Id(i, j), Id(i, j + 1), Id(i + 1, j));
                Triangle(Id(i + 1, j), Id(i, j + 1), Id(i + 1, j + 1));
            }
        }
    }

    public void Append(PrimitiveData other, Matrix4x4 transform)
    {
        var offset = (uint)Positions.Count;
        for (var k = 0; k < other.Positions.Count; k++)
        {
            Positions.Add(Vector3.Transform(other.Positions[k], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[k], transform)));
        }

        Indices.AddRange(other.Indices.Select(index => index + offset));
    }
}

/// <summary>The primitives of one mesh, one per finish.</summary>
internal sealed class MeshData(string name)
{
    private readonly Dictionary<Finish, PrimitiveData> _primitives = [];

    public string Name { get; } = name;

    public IEnumerable<PrimitiveData> Primitives => _primitives.Values.Where(primitive => primitive.Indices.Count > 0).OrderBy(primitive => primitive.Finish);

    public bool IsEmpty => !Primitives.Any();

    public PrimitiveData this[Finish finish]
    {
        get
        {
            if (!_primitives.TryGetValue(finish, out var primitive))
            {
                primitive = new PrimitiveData(finish);
                _primitives.Add(finish, primitive);
            }

            return primitive;
        }
    }

    /// <summary>Adds every primitive of another mesh, moved by a transform.</summary>
    public MeshData Add(MeshData other, Matrix4x4 transform)
    {
        foreach (var primitive in other.Primitives)
        {
            this[primitive.Finish].Append(primitive, transform);
        }

        return this;
    }

    public MeshData Add(MeshData other) => Add(other, Matrix4x4.Identity);

    /// <summary>The same triangles with every point moved (normals kept), as a part placed at a pivot needs.</summary>
    public MeshData Moved(Vector3 by) => new MeshData(Name).Add(this, Matrix4x4.CreateTranslation(by));
}

/// <summary>A node of the vehicle: a name, its rest placement relative to its parent, a mesh and children.</summary>
internal sealed class PartNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public MeshData? Mesh { get; set; }

    public List<PartNode> Children { get; } = [];

    public PartNode? Parent { get; private set; }

    public PartNode Add(PartNode child)
    {
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    /// <summary>Position of this node's origin in vehicle space at rest.</summary>
    public Vector3 WorldPosition => Parent == null ? Position : Parent.WorldPosition + Vector3.Transform(Position, Parent.WorldRotation);

    public Quaternion WorldRotation => Parent == null ? Rotation : Parent.WorldRotation * Rotation;

    public IEnumerable<PartNode> SelfAndDescendants() => Children.SelectMany(child => child.SelfAndDescendants()).Prepend(this);
}
