using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// A lofted surface: rows of points (one row a cross-section) with smooth normals from the grid
/// itself, cut into parts cell by cell so that neighbouring panels share their edges exactly.
/// </summary>
internal sealed class SurfaceGrid
{
    public SurfaceGrid(Vector3[,] points, bool closedRows)
    {
        Points = points;
        Normals = new Vector3[Rows, Columns];
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Columns; j++)
            {
                var along = Points[Math.Min(i + 1, Rows - 1), j] - Points[Math.Max(i - 1, 0), j];
                Vector3 across;
                if (closedRows && (j == 0 || j == Columns - 1))
                {
                    // The first and last columns are the same seam.
                    across = Points[i, 1] - Points[i, Columns - 2];
                }
                else
                {
                    across = Points[i, Math.Min(j + 1, Columns - 1)] - Points[i, Math.Max(j - 1, 0)];
                }

                var normal = Vector3.Cross(across, along);
                if (normal.LengthSquared() < 1e-12f)
                {
                    // A collapsed row (a nose or tail tip): lean on the next row in.
                    var inner = i < Rows / 2 ? i + 1 : i - 1;
                    normal = Vector3.Cross(Points[inner, Math.Min(j + 1, Columns - 1)] - Points[inner, Math.Max(j - 1, 0)], inner > i ? Points[inner, j] - Points[i, j] : Points[i, j] - Points[inner, j]);
                }

                Normals[i, j] = normal.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(normal);
            }
        }
    }

    public Vector3[,] Points { get; }

    public Vector3[,] Normals { get; }

    public int Rows => Points.GetLength(0);

    public int Columns => Points.GetLength(1);

    public Vector3 CellCentre(int i, int j) => (Points[i, j] + Points[i + 1, j] + Points[i, j + 1] + Points[i + 1, j + 1]) / 4;

    public Vector3 CellNormal(int i, int j) => Vector3.Normalize(Normals[i, j] + Normals[i + 1, j] + Normals[i, j + 1] + Normals[i + 1, j + 1]);

    /// <summary>Adds the cells <paramref name="keep"/> picks, pushed <paramref name="offset"/> along the normals; inward-facing when <paramref name="inside"/>.</summary>
    public void Emit(PrimitiveData into, Func<int, int, bool> keep, float offset = 0, bool inside = false)
    {
        if (offset == 0 && !inside)
        {
            into.Grid(Points, Normals, keep);
            return;
        }

        var points = new Vector3[Rows, Columns];
        var normals = new Vector3[Rows, Columns];
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Columns; j++)
            {
                points[i, j] = Points[i, j] + (Normals[i, j] * offset);
                normals[i, j] = inside ? -Normals[i, j] : Normals[i, j];
            }
        }

        into.Grid(points, normals, keep);
    }
}
