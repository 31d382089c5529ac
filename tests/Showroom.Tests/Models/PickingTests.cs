/*
 * Checks which object a click or ray reaches among sphere, box and mesh colliders, some of them
 * see-through. The rule throughout is that the nearest solid hit wins even behind glass, and glass
 * counts only when nothing solid lies on the ray. Click tests place parts with Place, point a
 * camera with Aim and click the middle of the screen; a Probe on each part writes to the shared
 * _clicks journal, which is then read. Other tests call Collider.Cast directly, or compare the
 * triangle tree of MeshBvh with BruteForce, a plain loop over the triangles.
 */
using System.Numerics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Engine;
using Showroom.Tests.Support;
using static Showroom.Tests.Models.TestModels;

namespace Showroom.Tests.Models;

public sealed class PickingTests : IDisposable
{
    /// <summary>
    /// These numbers are positions in the mesh list of Parts, so a mesh inserted or moved there has
    /// to be matched here.
    /// </summary>
    private const int Cube = 0;
    private const int Pane = 1;
    private const int Gapped = 2;
    private const int Sheet = 3;
    private const int Offset = 4;
    private const int Shell = 5;
    private const int Bar = 6;

    /// <summary>
    /// Both materials stand above Parts because static fields are initialised in the order they are
    /// written; below it, Parts would be built with nulls.
    /// </summary>
    private static readonly ModelMaterial Opaque = new() { Name = "paint" };
    private static readonly ModelMaterial Glass = new() { Name = "glass", AlphaMode = AlphaMode.Blend };

    /// <summary>One model holding every mesh the cases place; material 0 is opaque, 1 is glass.</summary>
    private static readonly ModelAsset Parts = Asset(
        [Node("root")],
        [
            Mesh("cube", Box(new Vector3(-0.5f), new Vector3(0.5f), material: 0)),
            Mesh("pane", Triangles(1, new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(-1, -1, 0), new(1, 1, 0), new(1, -1, 0))),
            // Two strips with a gap of 0.4 between them around x = 0.
            Mesh("gapped", Box(new Vector3(-1, -1, 0), new Vector3(-0.2f, 1, 0), material: 0), Box(new Vector3(0.2f, -1, 0), new Vector3(1, 1, 0), material: 0)),
            // A sheet in the plane x = 0, along the view.
            Mesh("sheet", Triangles(0, new(0, -1, -5), new(0, 1, -5), new(0, 1, 5), new(0, -1, -5), new(0, 1, 5), new(0, -1, 5))),
            Mesh("offset", Box(new Vector3(3, -1, -1), new Vector3(5, 1, 1), material: 0)),
            // A glass shell with a solid seat inside: one mesh, two materials.
            Mesh("shell", Box(new Vector3(-1), new Vector3(1), material: 1), Box(new Vector3(-0.2f), new Vector3(0.2f), material: 0)),
            Mesh("bar", Box(new Vector3(-2, -0.1f, -0.1f), new Vector3(2, 0.1f, 0.1f), material: 0)),
        ],
        [Opaque, Glass]);

    private readonly TestWorld _t = new();
    /// <summary>
    /// One journal for all probes of a test, so its entries show who was clicked and whether anyone
    /// else was.
    /// </summary>
    private readonly List<string> _clicks = [];

    public void Dispose() => _t.Dispose();

    /// <summary>What a case places: a collider of some kind on an object, and a mesh when the collider needs one.</summary>
    public sealed record Part(string Name, ColliderKind Kind, int Mesh = -1, Vector3 Position = default, Vector3 Euler = default, Vector3? Scale = null, float Size = 1f, bool SeeThrough = false, bool Fit = false);

    /// <summary>
    /// With the default size of 1 the ball's radius is 0.5: placed at z = -3, its near point is at
    /// -3.5.
    /// </summary>
    private static Part Ball(string name, float z, float y = 0f) => new(name, ColliderKind.Sphere, Position: new Vector3(0, y, z));

    private static Part MeshPart(string name, int mesh, float z = 0f, Vector3 euler = default, Vector3? scale = null) =>
        new(name, ColliderKind.Mesh, mesh, new Vector3(0, 0, z), euler, scale);

    /// <summary>Case, camera position, point it looks at, parts, who gets the click (null: nobody).</summary>
    public static TheoryData<string, Vector3, Vector3, Part[], string?> Clicks => new()
    {
        { "nearest of a ball, a mesh and a box", new(0, 0, -10), Vector3.Zero, [Ball("ball", -2), MeshPart("cube", Cube), new Part("box", ColliderKind.Box, Position: new(0, 0, 2))], "ball" },
        { "a mesh nearer than a ball", new(0, 0, -10), Vector3.Zero, [Ball("ball", 0), MeshPart("cube", Cube, z: -3)], "cube" },
        // Scaled ten times along the view, the cube's face comes to z = -5, before the ball's at -3.5.
        { "a mesh scaled toward the camera", new(0, 0, -10), Vector3.Zero, [Ball("ball", -3), MeshPart("cube", Cube, scale: new Vector3(1, 1, 10))], "cube" },
        { "through a gap between triangles to what is behind", new(0, 0, -10), Vector3.Zero, [MeshPart("gapped", Gapped), MeshPart("wall", Cube, z: 3)], "wall" },
        { "through a gap to nothing", new(0, 0, -10), Vector3.Zero, [MeshPart("gapped", Gapped)], null },
        { "beside the gap the strip stops it", new(0.5f, 0, -10), new(0.5f, 0, 0), [MeshPart("gapped", Gapped), MeshPart("wall", Cube, z: 3)], "gapped" },
        { "a ray along a face passes it", new(0, 0, -10), Vector3.Zero, [MeshPart("sheet", Sheet), MeshPart("wall", Cube, z: 8)], "wall" },
        // The bar lies along x; turned about z it stands up and reaches y = 1.5.
        { "a rotated mesh", new(0, 1.5f, -10), new(0, 1.5f, 0), [MeshPart("bar", Bar, euler: new Vector3(0, 0, 90))], "bar" },
        // Turned about y it lies along the view, and doubled in length its end comes to z = -4, before the ball's face at -3.5.
        { "a rotated and scaled mesh", new(0, 0, -10), Vector3.Zero, [Ball("ball", -3), MeshPart("bar", Bar, euler: new Vector3(0, 90, 0), scale: new Vector3(2, 1, 1))], "bar" },
        { "a box fitted to an off-centre mesh", new(4, 0, -10), new(4, 0, 0), [new Part("offset", ColliderKind.Box, Offset, Fit: true)], "offset" },
        { "glass in front of the cabin lets the pick through", new(0, 0, -10), Vector3.Zero, [MeshPart("glass", Pane, z: -2), MeshPart("cabin", Cube)], "cabin" },
        { "glass with nothing behind takes the click", new(0, 0, -10), Vector3.Zero, [MeshPart("glass", Pane, z: -2)], "glass" },
        { "a see-through box around a ball", new(0, 0, -10), Vector3.Zero, [new Part("case", ColliderKind.Box, Size: 4f, SeeThrough: true), Ball("ball", 0)], "ball" },
        { "a see-through box with nothing behind on the ray", new(0, 0, -10), Vector3.Zero, [new Part("case", ColliderKind.Box, Size: 4f, SeeThrough: true), Ball("ball", 0, y: 5)], "case" },
        { "solid nearer than glass beats it", new(0, 0, -10), Vector3.Zero, [MeshPart("glass", Pane, z: 2), MeshPart("cabin", Cube)], "cabin" },
    };

    /// <summary>
    /// In the first row the ball's face is 7.5 from the camera, the cube's 9.5 and the box's 11.5,
    /// so the ball gets the click. With glass, distance isn't enough: the pane at 8 loses to the
    /// cabin at 9.5, yet takes the click when it stands alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_release_reaches_the_hit_that_counts(string name, Vector3 camera, Vector3 lookAt, Part[] parts, string? expected)
    {
        Aim(camera, lookAt);
        foreach (var part in parts)
        {
            Place(part);
        }

        _t.Host.Step();
        // The camera looks at the target point, so a click in the middle of the screen sends the
        // ray through it.
        _t.Host.Click(new Vector2(_t.Host.ScreenWidth / 2f, _t.Host.ScreenHeight / 2f));

        // Probes note other events too, so only clicks are kept. The list must equal the single
        // expected entry, which also rules out a second object receiving the same click.
        var clicks = _clicks.Where(j => j.EndsWith(".click", StringComparison.Ordinal)).ToList();
        Assert.True(expected == null ? clicks.Count == 0 : clicks.SequenceEqual([$"{expected}.click"]), $"{name}: clicks {string.Join(", ", clicks)}");
    }

    [Theory]
    [InlineData("Windscreen", 3.5f, 2.2f, 0f)] // from ahead and above, into the cabin
    [InlineData("Sunroof", -0.2f, 4f, 0.3f)] // from above, onto the seats
    [InlineData("DoorFrontLeft", 0.1f, 2.4f, 4f)] // from the side, through the door's own window onto the seat // from behind, into the back seat
    public void A_click_on_the_sample_saloons_glass_reaches_the_cabin_behind_it(string glass, float x, float y, float z)
    {
        // The report callback fails the test, so the sample has to read without a single remark.
        var saloon = GltfReader.Read(ContentBuilder.Vehicles.SampleVehicles.Saloon(), "saloon.glb", null, "saloon.glb", line => Assert.Fail(line));
        // Stood as the showroom stands it: the file's +Z front turned to +X, the driver's side at +Z.
        var stand = _t.World.CreateObject("stand");
        // Turned before the glass is aimed at, because the camera positions in the rows are world
        // coordinates around the turned car.
        stand.Transform.LocalRotation = ContentBuilder.Showrooms.VehicleFit.Turn(ContentBuilder.Vehicles.SampleVehicles.Front);
        var holder = ModelTree.Instantiate(_t.World, saloon, "saloon.glb", stand);
        foreach (var renderer in holder.GetBehavioursInChildren<MeshRenderer>())
        {
            // Mesh colliders on all rendered parts let any of them stop the ray, so a panel in the
            // way would take the click and show up by name.
            renderer.Object.AddBehaviour<Collider>().kind = ColliderKind.Mesh;
            var probe = renderer.Object.AddBehaviour<Probe>();
            probe.label = renderer.Object.Name;
            probe.Journal = _clicks;
        }

        // Aimed at the middle of the part's glass (a door's window is part of the door's mesh).
        var part = holder.GetBehaviour<ModelInstance>()!.Parts().Single(p => p.Value.Name == glass).Value;
        // The glass is one primitive among the part's others, and its bounds give the aim. The
        // centre is in the part's own space, so TransformPoint has to carry it into the world.
        var pane = part.GetBehaviour<MeshRenderer>()!.Mesh!.Primitives.First(p => saloon.Materials[p.Material].SeeThrough);
        Aim(new Vector3(x, y, z), part.Transform.TransformPoint(pane.Bounds.Centre));
        _t.Host.Step();
        _t.Host.Click(new Vector2(_t.Host.ScreenWidth / 2f, _t.Host.ScreenHeight / 2f));

        var click = Assert.Single(_clicks, j => j.EndsWith(".click", StringComparison.Ordinal));
        // For a door this is the real question: its panels and window are one mesh, and the ray
        // must pass the window's triangles without the door claiming the click.
        Assert.NotEqual($"{glass}.click", click);
        // Cutting the suffix from the entry leaves the object's name, the label its probe was
        // given.
        var reached = _t.World.FindObject(click[..^".click".Length])!;
        // What was reached must hold no see-through primitive, so another window doesn't pass for
        // the cabin. A negative material number means none and can't be looked up.
        Assert.DoesNotContain(reached.GetBehaviour<MeshRenderer>()!.Mesh!.Primitives, p => p.Material >= 0 && saloon.Materials[p.Material].SeeThrough);
    }

    [Fact]
    public void A_mesh_hit_is_measured_in_world_units_to_the_solid_inside_glass()
    {
        // Turn and scale together make the ray's length differ between mesh space and the world.
        var shell = Place(MeshPart("shell", Shell, z: 0, euler: new Vector3(0, 30, 0), scale: new Vector3(3, 3, 3)));
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);

        var hit = shell.Cast(ray);

        // The seat's half-depth of 0.2, turned 30 degrees and tripled, stands 0.6 / cos 30 before the centre.
        Assert.NotNull(hit);
        Assert.False(hit.Value.SeeThrough);
        // About 9.307. The glass shell is met earlier, at 10 - 3 / cos 30 = 6.536, and must not be
        // the answer; a distance left in mesh units would come out as a third of the right one.
        Assert.Equal(10f - (0.6f / MathF.Cos(MathF.PI / 6f)), hit.Value.Distance, 3);
    }

    [Fact]
    public void Mesh_and_fitted_colliders_hit_nothing_until_their_mesh_arrives()
    {
        // Place leaves the mesh undelivered here: the renderers know which mesh they want but
        // don't have it yet.
        var fitted = Place(new Part("offset", ColliderKind.Box, Offset, Fit: true), deliver: false);
        var mesh = Place(MeshPart("cube", Cube), deliver: false);
        var toFitted = new Ray(new Vector3(4, 0, -10), Vector3.UnitZ);
        var toMesh = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.Null(fitted.Cast(toFitted));
        Assert.Null(mesh.Cast(toMesh));

        ModelArrival.Deliver(fitted.GetBehaviour<MeshRenderer>()!, Parts);
        ModelArrival.Deliver(mesh.GetBehaviour<MeshRenderer>()!, Parts);

        // The offset mesh starts at z = -1 and the cube at -0.5, so from z = -10 the distances are
        // 9 and 9.5. The same colliders that missed before now hit, with no frame stepped in
        // between.
        Assert.Equal(9f, fitted.Cast(toFitted)!.Value.Distance, 4);
        Assert.Equal(9.5f, mesh.Cast(toMesh)!.Value.Distance, 4);
    }

    [Fact]
    public void A_mesh_colliders_tree_is_built_in_the_background_once_its_mesh_arrives()
    {
        // A mesh of its own, not one from the shared Parts, whose trees another test may already
        // have built.
        var mesh = Mesh("fresh", Grid(40, 2f, 0f));
        var asset = Asset([Node("grid", mesh: 0)], [mesh], [Opaque]);
        var obj = _t.World.CreateObject("grid");
        var renderer = obj.AddBehaviour<MeshRenderer>();
        renderer.mesh = 0;
        obj.AddBehaviour<Collider>().kind = ColliderKind.Mesh;
        _t.Host.Step(3);
        // Frames alone don't build a tree while the renderer has no mesh.
        Assert.False(MeshBvh.IsBuilt(mesh));

        ModelArrival.Deliver(renderer, asset);
        _t.Host.Step();

        // The build runs on another thread, so real time has to pass; the limit turns a build that
        // never comes into a failure instead of a hang. Nothing here casts a ray, so a pick can't
        // be what started it.
        var bound = DateTime.UtcNow.AddSeconds(20);
        while (!MeshBvh.IsBuilt(mesh) && DateTime.UtcNow < bound)
        {
            Thread.Sleep(5);
        }

        Assert.True(MeshBvh.IsBuilt(mesh), "no tree was built before any pick asked for one");
    }

    [Fact]
    public void The_tree_finds_what_testing_every_triangle_finds()
    {
        // A crumpled sheet of 20,000 triangles with glass in it, probed by rays from all around.
        var random = new Random(7);
        var positions = new Vector3[30_000];
        for (var i = 0; i < positions.Length; i++)
        {
            var x = (float)random.NextDouble() * 10f;
            positions[i] = new Vector3(x, MathF.Sin(x * 3f) + ((float)random.NextDouble() * 0.5f), (float)random.NextDouble() * 10f);
        }

        var indices = new uint[60_000];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = (uint)random.Next(positions.Length);
            indices[i] = a;
            // The other two corners are drawn from the next few positions and held to the last
            // one. They can coincide, as all three do when a is 29,999, so the sheet also holds
            // triangles without area, which both searches must pass over.
            indices[i + 1] = (uint)Math.Min(positions.Length - 1, a + 1 + random.Next(3));
            indices[i + 2] = (uint)Math.Min(positions.Length - 1, a + 1 + random.Next(6));
        }

        // The first 45,000 indices make 15,000 solid triangles and the rest 5,000 of glass. The
        // cut must stay a multiple of three, or the glass would start in the middle of a triangle.
        var solid = Primitive(positions, indices[..45_000], material: 0);
        var glass = Primitive(positions, indices[45_000..], material: 1);
        var mesh = Mesh("crumpled", solid, glass);
        var tree = MeshBvh.For(mesh, [Opaque, Glass]);
        // Two separate but equal material lists get the same tree back, so it is kept by mesh and
        // not built again for each caller.
        Assert.Same(tree, MeshBvh.For(mesh, [Opaque, Glass]));
        Assert.Equal(20_000, tree.TriangleCount);

        var hits = 0;
        var glassHits = 0;
        for (var r = 0; r < 500; r++)
        {
            // A distance of 12 from the sheet's middle is outside it, as its farthest corner is
            // little more than 7 away.
            var origin = new Vector3(5, 0, 5) + (RandomUnit(random) * 12f);
            var target = new Vector3((float)random.NextDouble() * 10f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 10f);
            // Deliberately not of unit length: results count in lengths of the direction, so the
            // target lies at 2. Both searches must use that measure, and neither may stop at the
            // target.
            var direction = (target - origin) * 0.5f;
            var expected = BruteForce(solid, glass, origin, direction);
            var actual = tree.Raycast(origin, direction);
            Assert.Equal(expected.Solid, actual.Solid, 4);
            Assert.Equal(expected.SeeThrough, actual.SeeThrough, 4);
            hits += actual.Solid < float.PositiveInfinity ? 1 : 0;
            glassHits += actual.SeeThrough < float.PositiveInfinity ? 1 : 0;
        }

        // Guards against an empty proof: if nearly all rays missed, the two searches would agree
        // on infinity and show nothing.
        Assert.InRange(hits, 100, 500);
        Assert.InRange(glassHits, 10, 500);
    }

    /// <summary>
    /// Normalising a point from a cube favours the directions of its corners, so the rays come from
    /// all around but not evenly.
    /// </summary>
    private static Vector3 RandomUnit(Random random)
    {
        var v = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
        return Vector3.Normalize(v);
    }

    /// <summary>Every triangle tested, two-sided: the nearest solid hit and the nearest glass before it.</summary>
    private static (float Solid, float SeeThrough) BruteForce(MeshPrimitive solid, MeshPrimitive glass, Vector3 o, Vector3 d)
    {
        static float Nearest(MeshPrimitive p, Vector3 o, Vector3 d)
        {
            // Infinity stands for no hit, so any real hit is smaller and the results compare
            // without a special case.
            var best = float.PositiveInfinity;
            for (var i = 0; i < p.Indices.Length; i += 3)
            {
                var a = p.Positions[p.Indices[i]];
                var e1 = p.Positions[p.Indices[i + 1]] - a;
                var e2 = p.Positions[p.Indices[i + 2]] - a;
                var n = Vector3.Cross(e1, e2);
                var det = -Vector3.Dot(d, n);
                // Scaled by both lengths, so the limit is on the angle alone: it skips rays within
                // about a millionth of lying in the plane. A triangle without area has n = 0 and
                // is skipped too, before anything is divided by zero.
                if (MathF.Abs(det) <= 1e-6f * d.Length() * n.Length())
                {
                    continue;
                }

                // Cramer's rule on o + t d = a + u e1 + v e2.
                var s = o - a;
                // The determinant's sign tells which side is hit and divides out, so both sides
                // count. With a = 0, e1 = X, e2 = Y, o = (0.25, 0.25, -2) and d = Z, det is -1 and
                // t = -2 / -1 = 2, with u = v = 0.25.
                var t = Vector3.Dot(s, n) / det;
                var u = Vector3.Dot(s, Vector3.Cross(d, e2)) / det;
                var v = Vector3.Dot(e1, Vector3.Cross(d, s)) / det;
                // Edges and corners belong to the triangle, and a negative t is a triangle behind
                // the ray's start.
                if (t >= 0f && u >= 0f && v >= 0f && u + v <= 1f)
                {
                    best = MathF.Min(best, t);
                }
            }

            return best;
        }

        var nearestSolid = Nearest(solid, o, d);
        var nearestGlass = Nearest(glass, o, d);
        // Glass behind the nearest solid can't matter to a pick and is reported as no hit. With no
        // solid at all the limit is infinity, so any glass counts.
        return (nearestSolid, nearestGlass < nearestSolid ? nearestGlass : float.PositiveInfinity);
    }

    private void Aim(Vector3 position, Vector3 lookAt)
    {
        var camera = _t.World.CreateObject("camera");
        camera.Transform.Position = position;
        // Comes after the position, since the direction to look in is worked out from where the
        // camera stands.
        camera.Transform.LookAt(lookAt);
        camera.AddBehaviour<Camera>();
    }

    private Collider Place(Part part, bool deliver = true)
    {
        var obj = _t.World.CreateObject(part.Name);
        obj.Transform.Position = part.Position;
        obj.Transform.EulerAngles = part.Euler;
        obj.Transform.LocalScale = part.Scale ?? Vector3.One;
        // Balls and plain boxes carry no mesh number and get no renderer; their colliders work
        // from kind and size alone.
        if (part.Mesh >= 0)
        {
            var renderer = obj.AddBehaviour<MeshRenderer>();
            renderer.model = Parts.Key;
            renderer.mesh = part.Mesh;
            if (deliver)
            {
                // Hands the mesh over at once, without loading a file. Tests about a late mesh
                // pass deliver: false and make this call themselves.
                ModelArrival.Deliver(renderer, Parts);
            }
        }

        var collider = obj.AddBehaviour<Collider>();
        collider.kind = part.Kind;
        collider.size = new Vector3(part.Size);
        collider.seeThrough = part.SeeThrough;
        collider.fitToMesh = part.Fit;
        var probe = obj.AddBehaviour<Probe>();
        probe.label = part.Name;
        // Probes share the test's journal and are told apart by label, so two parts of one case
        // need different names.
        probe.Journal = _clicks;
        return collider;
    }
}
