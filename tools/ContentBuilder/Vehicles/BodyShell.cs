using System.Numerics;

namespace Showroom.ContentBuilder.Vehicles;

/// <summary>
/// The body: a lower shell lofted through cross-sections from nose to tail and a greenhouse lofted
/// on its shoulder line, both cut into panels (doors, bonnet, boot lid, lamps, glass...) cell by
/// cell. Meshes are in vehicle space; the assembly moves each to its part's pivot.
/// </summary>
internal sealed partial class BodyShell
{
    private const int StationCount = 260;

    /// <summary>Width of the dark line between a door, bonnet or boot lid and the panel beside it.</summary>
    private const float ShutLine = 0.005f;
    private const int GreenhouseHalf = 26;

    /// <summary>Shoulder: where the side turns into the deck, as a fraction of the section's half height.</summary>
    private const float ShoulderLevel = 0.84f;

    private readonly VehicleDesign _d;
    private readonly BodyProfile _profile;
    private readonly float[] _stations;
    private readonly float[] _ringAngles;
    private readonly int _shoulder;
    private readonly int _halfRing;

    /// <summary>The ring line the doors' lower edges follow.</summary>
    private readonly int _doorBottom;
    private readonly Dictionary<string, MeshData> _parts = [];

    public BodyShell(VehicleDesign design)
    {
        _d = design;
        _profile = new BodyProfile(design);
        // Extra stations either side of each door edge give the shut lines crisp straight sides.
        float[] edges = [design.FrontDoorFront, design.BPillar, design.RearDoorRear];
        _stations = [.. _profile.Stations(StationCount).Concat(edges.SelectMany(e => new[] { e + ShutLine, e - ShutLine })).OrderDescending()];

        // A thin row just under the shoulder: the shut line along the bonnet's and boot lid's sides.
        var angles = EvenAngles(44, design.SectionExponent, 0.45f, -MathF.PI / 2, MathF.PI / 2).ToList();
        var shoulder = angles.FindIndex(a => Shapes.Pow(MathF.Sin(a), design.SectionExponent) >= ShoulderLevel);
        angles.Insert(shoulder, angles[shoulder] - ((angles[shoulder] - angles[shoulder - 1]) * 0.25f));
        _ringAngles = [.. angles];
        _shoulder = shoulder + 1;
        _halfRing = _ringAngles.Length - 1;
        Lower = new SurfaceGrid(LowerPoints(), closedRows: true);
        var pillar = Array.FindIndex(_stations, x => x <= design.BPillar);
        _doorBottom = Enumerable.Range(0, _shoulder).MinBy(j => MathF.Abs(Lower.Points[pillar, j].Y - (design.Clearance + 0.15f)));
        Greenhouse = new SurfaceGrid(GreenhousePoints(out _greenhouseRows), closedRows: false);
        CutLower();
        CutGreenhouse();
        Bulkheads();
    }

    private readonly int[] _greenhouseRows;

    public SurfaceGrid Lower { get; }

    public SurfaceGrid Greenhouse { get; }

    public BodyProfile Profile => _profile;

    /// <summary>Meshes by part name, in vehicle space.</summary>
    public IReadOnlyDictionary<string, MeshData> Parts => _parts;

    public MeshData Part(string name)
    {
        if (!_parts.TryGetValue(name, out var mesh))
        {
            mesh = new MeshData(name);
            _parts.Add(name, mesh);
        }

        return mesh;
    }

    /// <summary>The shoulder point (half width, height) at <paramref name="x"/> on the vehicle's left.</summary>
    public Vector2 Shoulder(float x)
    {
        var (w, mid, half) = Section(x);
        var a = _ringAngles[_shoulder];
        return new Vector2(w * Shapes.Pow(MathF.Cos(a), _d.SectionExponent), mid + (half * Shapes.Pow(MathF.Sin(a), _d.SectionExponent)));
    }

    /// <summary>Outer half width of the lower body at height <paramref name="y"/> and station <paramref name="x"/>.</summary>
    public float SideAt(float x, float y)
    {
        var (w, mid, half) = Section(x);
        // Inverts the section: height gives the sine, the sine gives the half width.
        var e = _d.SectionExponent;
        var sin = Shapes.Pow(Math.Clamp((y - mid) / half, -1, 1), 1 / e);
        return w * MathF.Pow(MathF.Max(0, 1 - (sin * sin)), e / 2);
    }

    /// <summary>Height of the greenhouse's outer surface at <paramref name="x"/> and half width <paramref name="z"/> (left side).</summary>
    public float RoofAt(float x, float z)
    {
        var g = Greenhouse;
        var r = Enumerable.Range(0, g.Rows).MinBy(row => MathF.Abs(g.Points[row, 0].X - x));
        return HeightAcross(g.Points, r, 0, GreenhouseHalf, z);
    }

    /// <summary>Height of a cross-section's left half at half width <paramref name="z"/>, between columns <paramref name="from"/> and <paramref name="to"/> (narrowing inwards).</summary>
    private static float HeightAcross(Vector3[,] points, int row, int from, int to, float z)
    {
        for (var j = from; j < to; j++)
        {
            var a = points[row, j];
            var b = points[row, j + 1];
            if (z <= a.Z && z >= b.Z)
            {
                var f = a.Z - b.Z < 1e-6f ? 0 : (a.Z - z) / (a.Z - b.Z);
                return a.Y + ((b.Y - a.Y) * f);
            }
        }

        return points[row, to].Y;
    }

    /// <summary>Height of the roof's outer surface on the centre line.</summary>
    public float RoofAt(float x) => MathF.Max(_profile.Roof(x), _profile.Deck(x));

    private (float Width, float Mid, float Half) Section(float x)
    {
        var top = _profile.Deck(x);
        var bottom = _profile.Underside(x);
        return (_profile.HalfWidth(x), (top + bottom) / 2, (top - bottom) / 2);
    }

    private Vector3[,] LowerPoints()
    {
        var columns = (2 * _halfRing) + 1;
        var points = new Vector3[_stations.Length, columns];
        for (var i = 0; i < _stations.Length; i++)
        {
            var x = _stations[i];
            var (w, mid, half) = Section(x);
            var arch = _profile.ArchFloor(x);
            for (var j = 0; j < columns; j++)
            {
                var side = j <= _halfRing ? 1 : -1;
                var a = _ringAngles[j <= _halfRing ? j : (2 * _halfRing) - j];
                var y = mid + (half * Shapes.Pow(MathF.Sin(a), _d.SectionExponent));
                var z = side * w * Shapes.Pow(MathF.Cos(a), _d.SectionExponent);
                points[i, j] = new Vector3(x, MathF.Max(y, arch), z);
            }
        }

        return points;
    }

    private Vector3[,] GreenhousePoints(out int[] rows)
    {
        rows = [.. Enumerable.Range(0, _stations.Length).Where(i => _stations[i] <= _d.WindscreenBase + 0.02f && _stations[i] >= _d.RearWindowBase - 0.02f)];
        var columns = (2 * GreenhouseHalf) + 1;
        var angles = EvenAngles(GreenhouseHalf, 0.6f, 0.5f, 0, MathF.PI / 2);
        var points = new Vector3[rows.Length, columns];
        for (var r = 0; r < rows.Length; r++)
        {
            var i = rows[r];
            var x = _stations[i];
            var shoulder = Shoulder(x);
            var height = MathF.Max(0, _profile.Roof(x) - _profile.Deck(x));
            for (var j = 0; j < columns; j++)
            {
                var side = j <= GreenhouseHalf ? 1 : -1;
                var a = angles[j <= GreenhouseHalf ? j : (2 * GreenhouseHalf) - j];
                var zq = Shapes.Pow(MathF.Cos(a), 0.6f);
                var yq = Shapes.Pow(MathF.Sin(a), 0.6f);
                var baseY = DeckHeightAt(i, zq * shoulder.X);
                var z = zq * (shoulder.X - (_d.Tumblehome * yq * MathF.Min(1, height / 0.25f)));
                points[r, j] = new Vector3(x, baseY + (height * yq), side * z);
            }
        }

        return points;
    }

    /// <summary>The lower body's deck surface height at half width <paramref name="z"/> on station <paramref name="i"/>.</summary>
    private float DeckHeightAt(int i, float z) => HeightAcross(Lower.Points, i, _shoulder, _halfRing, z);

    private void CutLower()
    {
        var cells = new Dictionary<(string Part, Finish Finish), bool[,]>();
        var cellsInside = new bool[Lower.Rows, Lower.Columns];
        for (var i = 0; i + 1 < Lower.Rows; i++)
        {
            for (var j = 0; j + 1 < Lower.Columns; j++)
            {
                var key = LowerPart(i, j, out var cabin);
                cellsInside[i, j] = cabin;
                if (key is { } k)
                {
                    if (!cells.TryGetValue(k, out var mask))
                    {
                        mask = new bool[Lower.Rows, Lower.Columns];
                        cells.Add(k, mask);
                    }

                    mask[i, j] = true;
                }
            }
        }

        foreach (var ((part, finish), mask) in cells)
        {
            Lower.Emit(Part(part)[finish], (i, j) => mask[i, j]);
        }

        foreach (var door in cells.Keys.Select(key => key.Part).Where(part => part.StartsWith("Door", StringComparison.Ordinal)).Distinct())
        {
            // The door's inner trim, and the edges that close the gap between skin and trim.
            var whole = new bool[Lower.Rows, Lower.Columns];
            foreach (var ((part, _), mask) in cells.Where(entry => entry.Key.Part == door))
            {
                for (var i = 0; i < Lower.Rows; i++)
                {
                    for (var j = 0; j < Lower.Columns; j++)
                    {
                        whole[i, j] |= mask[i, j];
                    }
                }
            }

            Lower.Emit(Part(door)[Finish.Dashboard], (i, j) => whole[i, j], -DoorThickness, inside: true);
            DoorEdges(Part(door)[Finish.Trim], whole);
        }

        // The cabin lining over every panel around the occupants that is not a door.
        Lower.Emit(Part("Cabin")[Finish.Carpet], (i, j) => cellsInside[i, j], -0.03f, inside: true);
    }

    private const float DoorThickness = 0.06f;

    private void DoorEdges(PrimitiveData into, bool[,] mask)
    {
        for (var i = 0; i + 1 < Lower.Rows; i++)
        {
            for (var j = 0; j + 1 < Lower.Columns; j++)
            {
                if (!mask[i, j])
                {
                    continue;
                }

                // Each side of the cell that borders a cell outside the door gets a strip.
                foreach (var (di, dj, a, b) in new[] { (-1, 0, (i, j), (i, j + 1)), (1, 0, (i + 1, j), (i + 1, j + 1)), (0, -1, (i, j), (i + 1, j)), (0, 1, (i, j + 1), (i + 1, j + 1)) })
                {
                    var (ni, nj) = (i + di, j + dj);
                    var outside = ni < 0 || nj < 0 || ni + 1 >= Lower.Rows || nj + 1 >= Lower.Columns || !mask[ni, nj];
                    if (!outside)
                    {
                        continue;
                    }

                    var pa = Lower.Points[a.Item1, a.Item2];
                    var pb = Lower.Points[b.Item1, b.Item2];
                    var qa = pa - (Lower.Normals[a.Item1, a.Item2] * DoorThickness);
                    var qb = pb - (Lower.Normals[b.Item1, b.Item2] * DoorThickness);
                    var facing = ((pa + pb) / 2) - Lower.CellCentre(i, j);
                    var v = new[] { into.Add(pa, facing), into.Add(pb, facing), into.Add(qb, facing), into.Add(qa, facing) };
                    into.Triangle(v[0], v[1], v[2]);
                    into.Triangle(v[0], v[2], v[3]);
                }
            }
        }
    }

    private void CutGreenhouse()
    {
        var g = Greenhouse;

        // The roof and the pillar strip beside it follow two lines of the loft, found where the
        // roof is at its fullest, so the pillars run as smooth bands down to the windscreen.
        var middle = Enumerable.Range(0, g.Rows - 1).MinBy(r => MathF.Abs(g.CellCentre(r, 0).X - ((_d.RoofFront + _d.RoofRear) / 2)));
        var topFrom = Enumerable.Range(0, GreenhouseHalf).First(j => MathF.Abs(g.CellNormal(middle, j).Z) < 0.5f);
        var bandFrom = Math.Min(topFrom - 2, Enumerable.Range(0, GreenhouseHalf).First(j => MathF.Abs(g.CellNormal(middle, j).Z) < 0.74f));
        var cells = new Dictionary<(string Part, Finish Finish), List<(int, int)>>();
        var lining = new HashSet<(int, int)>();
        for (var r = 0; r + 1 < g.Rows; r++)
        {
            for (var j = 0; j + 1 < g.Columns; j++)
            {
                var ring = j < GreenhouseHalf ? j : (2 * GreenhouseHalf) - 1 - j;
                var key = GreenhousePart(g.CellCentre(r, j), ring >= topFrom, ring >= bandFrom && ring < topFrom);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = [];
                    cells.Add(key, list);
                }

                list.Add((r, j));
                if (key.Item2 != Finish.Glass)
                {
                    lining.Add((r, j));
                }
            }
        }

        foreach (var ((part, finish), list) in cells)
        {
            var set = list.ToHashSet();
            g.Emit(Part(part)[finish], (i, j) => set.Contains((i, j)));
        }

        g.Emit(Part("Cabin")[Finish.Headliner], (i, j) => lining.Contains((i, j)), -0.02f, inside: true);
    }

    /// <summary>Panels across the body: the firewall under the dashboard and the wall behind the rear seat.</summary>
    private void Bulkheads()
    {
        foreach (var (x, facing) in new[] { (_d.WindscreenBase - 0.1f, -1f), (_d.RearHip.X - 0.5f, 1f) })
        {
            var i = Array.FindIndex(_stations, s => s <= x);
            var into = Part("Cabin")[Finish.Carpet];
            var normal = new Vector3(facing, 0, 0);
            var ring = Enumerable.Range(0, Lower.Columns - 1).Select(j => Lower.Points[i, j] - (Lower.Normals[i, j] * 0.03f)).ToArray();
            var centre = ring.Aggregate(Vector3.Zero, (sum, p) => sum + p) / ring.Length;
            var hub = into.Add(centre, normal);
            var ids = ring.Select(p => into.Add(p, normal)).ToArray();
            for (var k = 0; k < ids.Length; k++)
            {
                into.Triangle(hub, ids[k], ids[(k + 1) % ids.Length]);
            }
        }
    }

    /// <summary>Angles from <paramref name="from"/> to <paramref name="to"/> spaced evenly along a superellipse of the given exponent and aspect.</summary>
    private static float[] EvenAngles(int count, float exponent, float aspect, float from, float to)
    {
        const int samples = 2000;
        var arc = new float[samples + 1];
        Vector2 Point(float a) => new(Shapes.Pow(MathF.Cos(a), exponent), aspect * Shapes.Pow(MathF.Sin(a), exponent));
        for (var k = 1; k <= samples; k++)
        {
            var a0 = from + ((to - from) * (k - 1) / samples);
            var a1 = from + ((to - from) * k / samples);
            arc[k] = arc[k - 1] + (Point(a1) - Point(a0)).Length();
        }

        var angles = new float[count + 1];
        var at = 0;
        for (var i = 0; i <= count; i++)
        {
            var target = arc[samples] * i / count;
            while (at < samples - 1 && arc[at + 1] < target)
            {
                at++;
            }

            var span = arc[at + 1] - arc[at];
            var f = span > 0 ? Math.Clamp((target - arc[at]) / span, 0, 1) : 0;
            angles[i] = from + ((to - from) * (at + f) / samples);
        }

        angles[0] = from;
        angles[count] = to;
        return angles;
    }
}
