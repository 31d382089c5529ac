/*
 * Draws small models through the real window and judges the result from screenshot pixels or from
 * counts of GPU copies and draw calls. The picture tests build a scene with AddCamera, AddMesh and
 * ModelFixtures, let WindowShots run the window and save a picture, and often project world points
 * to find the pixels to read. The counting tests call RaylibHost.Run themselves and sample the
 * renderer before each frame. xUnit makes a new world for each case, but within a test the world
 * lives on between shots, so whatever a second shot must not show has to be switched off first.
 */
using System.Numerics;
using Showroom.App.Shell;
using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.Rendering;
using Showroom.Tests.Support;
using static Showroom.Tests.Window.ModelFixtures;

namespace Showroom.Tests.Window;

/// <summary>Models drawn in the real window: materials, blending, clear flags, layers and GPU copies.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModelWindowTests : IDisposable
{
    /// <summary>
    /// Screenshots and WorldToScreenPoint calls must use the same size, or the projected points
    /// would land on the wrong pixels.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    private readonly TestWorld _world = new();
    private readonly WindowShots _shots = new("showroom-model-tests-");

    public void Dispose()
    {
        _world.Dispose();
        _shots.Dispose();
    }

    private static readonly Colour Background = new(0.2f, 0.6f, 0.3f);

    [Fact]
    public void Glass_over_a_textured_floor_shows_the_floor_and_a_metal_ball_shows_the_sky()
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 1.6f, -4.2f), new Vector3(0f, 0.5f, 0f));
        camera.clearFlags = ClearFlags.Skybox;
        world.CreateObject("sky").AddBehaviour<Sky>();
        var light = world.CreateObject("light");
        light.Transform.LocalEulerAngles = new Vector3(35f, -90f, 0f);
        var key = light.AddBehaviour<Light>();

        // The material numbers on the meshes index the material list below, and TextureRef(0)
        // indexes the texture list, so the order of each list matters.
        var model = Model("test!/glass.glb",
            [Plane(8f, 1, 8f, material: 0), Sphere(0.6f, material: 1), Box(new Vector3(1.2f, 1.2f, 0.1f), material: 2)],
            [
                new ModelMaterial { Name = "floor", BaseColourTexture = new TextureRef(0), Metallic = 0f, Roughness = 0.8f },
                new ModelMaterial { Name = "chrome", BaseColour = new Vector4(0.95f, 0.95f, 0.95f, 1f), Metallic = 1f, Roughness = 0.15f },
                new ModelMaterial { Name = "glass", BaseColour = new Vector4(0.7f, 0.85f, 0.9f, 0.25f), Metallic = 0f, Roughness = 0.05f, AlphaMode = AlphaMode.Blend, DoubleSided = true },
            ],
            [Checker(256, (200, 40, 30), (240, 230, 210))]);
        AddMesh(world, model, 0, Vector3.Zero).castShadows = false;
        var ball = AddMesh(world, model, 1, new Vector3(0.9f, 0.6f, 0.8f));
        var glass = AddMesh(world, model, 2, new Vector3(-0.6f, 0.65f, -1.2f));
        HomeScreen.Create(world).Visible = false;

        var png = _shots.Take(_world, "glass-over-floor.png", Width, Height, frames: 8);

        // Through the glass the red and white tiles still differ (the floor shows, tinted).
        var (x0, y0, x1, y1) = ScreenBox(camera, glass.Transform.Position, new Vector3(0.45f, 0.45f, 0f));
        // Screen Y grows downwards, so this reads the lower half of the pane, where the line of
        // sight goes on to the floor rather than the sky.
        var through = Colours(png, x0, (y0 + y1) / 2, x1, y1);
        // Red minus green is 160 on a red tile (200, 40, 30) and 10 on a pale one (240, 230, 210).
        // The limits of 50 and 30 lie between them, so a pane showing one even colour can't pass
        // both checks.
        Assert.True(through.Max(c => c.R - c.G) > 50, $"red tiles seen through the glass, reddest {through.MaxBy(c => c.R - c.G)}");
        Assert.True(through.Min(c => c.R - c.G) < 30, $"pale tiles seen through the glass, palest {through.MinBy(c => c.R - c.G)}");
        // The comparison strip is bare floor on the same rows, starting 20 pixels right of the
        // pane, so both averages cover floor at a similar distance.
        Assert.True(through.Average(c => c.B) > Colours(png, x1 + 20, (y0 + y1) / 2, Width - 20, y1).Average(c => c.B) - 60, "the glass doesn't darken what is behind it");

        // A fully metallic ball mirrors the sky: bright, not black.
        var centre = camera.WorldToScreenPoint(ball.Transform.Position + new Vector3(0f, 0.2f, 0f), Width, Height);
        var metal = png.At((int)centre.X, (int)centre.Y);
        Assert.True(metal.R + metal.G + metal.B > 300, $"chrome ball reflects the sky, got {metal}");

        // The ball's shadow where the key light puts it: darker than the same floor without shadows.
        var centreOfBall = ball.Transform.Position;
        var along = key.Direction;
        // Follows the light's ray from the ball's centre down to y = 0. The ray falls by -along.Y
        // for each length of along, so a centre 0.6 up and a Y of -0.5 would need 1.2 lengths.
        var shadowAt = camera.WorldToScreenPoint(centreOfBall + (along * (centreOfBall.Y / -along.Y)), Width, Height);
        var beside = camera.WorldToScreenPoint(new Vector3(-2f, 0f, 1.5f), Width, Height);
        // Only the shadow setting changes between the two pictures. Each point is then compared
        // with itself, so tile colour, tint and distance cancel out.
        key.shadows = false;
        var unshadowed = _shots.Take(_world, "glass-over-floor-no-shadow.png", Width, Height, frames: 4);
        Assert.True(Brightness(png, shadowAt) < Brightness(unshadowed, shadowAt) - 30, $"shadow under the ball: {Brightness(png, shadowAt)} against {Brightness(unshadowed, shadowAt)} unshadowed");
        // This control point shows that the change is local: if switching shadows off altered the
        // lighting as a whole, it would move as well.
        Assert.True(Math.Abs(Brightness(png, beside) - Brightness(unshadowed, beside)) <= 4, "no shadow away from the ball");
    }

    /// <summary>
    /// The flag changes only the order in which the panes are created. Their positions stay the
    /// same, so both cases must give the same picture.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blended_parts_draw_far_to_near_whatever_their_order(bool nearFirst)
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 0f, -3f), Vector3.Zero);
        camera.background = Colour.Black;
        var model = Model("test!/panes.glb",
            [Box(new Vector3(1.5f, 1.5f, 0.05f), material: 0), Box(new Vector3(1.5f, 1.5f, 0.05f), material: 1)],
            [Pane(new Vector4(1f, 0f, 0f, 0.6f)), Pane(new Vector4(0f, 0f, 1f, 0.6f))]);
        if (nearFirst)
        {
            AddMesh(world, model, 1, new Vector3(0f, 0f, -0.5f));
            AddMesh(world, model, 0, new Vector3(0f, 0f, 0.5f));
        }
        else
        {
            AddMesh(world, model, 0, new Vector3(0f, 0f, 0.5f));
            AddMesh(world, model, 1, new Vector3(0f, 0f, -0.5f));
        }

        var png = _shots.Take(_world, $"panes-{nearFirst}.png", Width, Height);

        // The near blue pane over the far red one: more blue than red where they overlap.
        var c = png.At(Width / 2, Height / 2);
        // Leaving lighting aside, the far pane puts 0.6 red on black, and the near one keeps 0.4
        // of that and adds 0.6 blue, giving 0.24 red to 0.6 blue. Drawn the other way round, the
        // two figures would swap and the check would fail. The lower limit on red shows that the
        // far pane was drawn at all.
        Assert.True(c.B > c.R + 30 && c.R > 20, $"blue over red, got {c}");
    }

    /// <summary>
    /// sceneSky matters only for a skybox camera, which takes the scene's Sky if there is one and
    /// otherwise a gradient made from its background colour.
    /// </summary>
    [Theory]
    [InlineData(ClearFlags.SolidColor, false)]
    [InlineData(ClearFlags.Skybox, true)]
    [InlineData(ClearFlags.Skybox, false)]
    public void Cameras_clear_as_their_flags_say_and_draw_only_their_layers(ClearFlags flags, bool sceneSky)
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 0f, -4f), Vector3.Zero);
        camera.clearFlags = flags;
        camera.background = Background;
        // A layer number is a bit position in the mask, so this leaves out layer 6 alone.
        camera.cullingMask = ~(1 << 6);
        if (sceneSky)
        {
            var sky = world.CreateObject("sky").AddBehaviour<Sky>();
            sky.zenith = new Colour(0.1f, 0.2f, 0.9f);
            sky.horizon = new Colour(0.9f, 0.9f, 0.2f);
        }

        var model = Model("test!/layers.glb", [Box(Vector3.One, material: 0)], [new ModelMaterial { BaseColour = new Vector4(1f, 1f, 1f, 1f), Metallic = 0f, Roughness = 0.5f }]);
        AddMesh(world, model, 0, new Vector3(-1f, 0f, 0f));
        // The same mesh as the first, mirrored to the other side and on the masked layer, so the
        // layer is what decides whether it shows.
        AddMesh(world, model, 0, new Vector3(1f, 0f, 0f), layer: 6);

        // A shape behind the drawn box, larger than it: the box hides it where they overlap.
        var behind = world.CreateObject("behind");
        behind.Transform.LocalPosition = new Vector3(-1f, 0f, 1.5f);
        behind.Transform.LocalScale = new Vector3(2.2f);
        behind.AddBehaviour<Shape>().colour = new Colour(1f, 0f, 0f);

        var png = _shots.Take(_world, $"clear-{flags}-{sceneSky}.png", Width, Height);

        // Ten pixels below the top edge and midway across, this point is clear of both boxes and
        // the red shape, so it shows only how the camera cleared.
        var top = png.At(Width / 2, 10);
        switch (flags, sceneSky)
        {
            case (ClearFlags.SolidColor, _):
                // The small tolerance allows for rounding when the colour becomes bytes. The
                // default case below uses the same limit the other way round, to prove that its
                // gradient isn't a plain fill.
                Assert.True(Png.Distance(Png.Rgb(Background), top) <= 6, $"solid background, got {top}");
                break;
            case (ClearFlags.Skybox, true):
                // Looking level, the top of the view is well up the sky: bluer than the yellow horizon.
                Assert.True(top.B > top.R + 40, $"scene sky's zenith side at the top, got {top}");
                var horizon = png.At(Width / 2, (Height / 2) - 2);
                Assert.True(horizon.R > horizon.B + 60, $"scene sky's horizon at the middle, got {horizon}");
                break;
            default:
                // No scene sky: the background colour's gradient, lighter at the top.
                Assert.True(top.G > top.R + 40 && Png.Distance(Png.Rgb(Background), top) > 6, $"gradient from the background colour, got {top}");
                break;
        }

        // Z of -0.5 is the front face of a unit box, so the projected points hit the middle of the
        // faces turned to the camera.
        var shown = camera.WorldToScreenPoint(new Vector3(-1f, 0f, -0.5f), Width, Height);
        var hidden = camera.WorldToScreenPoint(new Vector3(1f, 0f, -0.5f), Width, Height);
        var box = png.At((int)shown.X, (int)shown.Y);
        // The box is white and the shape behind it pure red, so high green and blue mean that the
        // box won the depth test.
        Assert.True(box.G > 150 && box.B > 150, $"box on a drawn layer, in front of the red shape, got {box}");
        // From the camera at z = -4, the box's top front edge has a slope of 0.5 / 3.5, about
        // 0.143, and this point one of 0.85 / 5.5, about 0.155. It therefore appears just above
        // the box, while still on the shape.
        var peeking = png.At((int)shown.X, (int)camera.WorldToScreenPoint(new Vector3(-1f, 0.85f, 1.5f), Width, Height).Y);
        Assert.True(peeking.R > peeking.G + 80, $"the shape peeks out above the box, got {peeking}");

        // Where the masked box would be, the background shows as it does at the window's edge on that row.
        var behindHidden = png.At((int)hidden.X, (int)hidden.Y);
        // The skies change with height, so the reference pixel has to come from the same row.
        var edge = png.At(Width - 4, (int)hidden.Y);
        Assert.True(Png.Distance(behindHidden, edge) <= 12, $"box on a masked layer isn't drawn: {behindHidden} against the edge's {edge}");
    }

    [Fact]
    public void A_mesh_of_more_than_65535_vertices_is_drawn_whole()
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 5f, 0f), Vector3.Zero);
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        camera.background = Colour.Black;
        // 300 cells need 301 x 301 = 90,601 vertices, more than a 16-bit index can reach. Vertex
        // 65,535 falls in row 217, at z of about 0.9, so the points tested at z = 1.5 and 1.9
        // depend on the larger indices.
        var grid = Plane(4f, cells: 300, material: 0);
        Assert.True(grid.Positions.Length > 65535);
        var model = Model("test!/grid.glb", [grid], [new ModelMaterial { BaseColour = new Vector4(1f, 0.5f, 0f, 1f), Metallic = 0f }]);
        AddMesh(world, model, 0, Vector3.Zero);

        var png = _shots.Take(_world, "big-grid.png", Width, Height);

        // Rows past vertex 65,535 lie at the high-Z end; every corner of the square is orange.
        foreach (var corner in new[] { new Vector3(-1.9f, 0f, -1.9f), new Vector3(1.9f, 0f, -1.9f), new Vector3(-1.9f, 0f, 1.9f), new Vector3(1.9f, 0f, 1.9f), new Vector3(0f, 0f, 1.5f) })
        {
            var at = camera.WorldToScreenPoint(corner, Width, Height);
            var c = png.At((int)at.X, (int)at.Y);
            Assert.True(c.R > 120 && c.B < 60, $"grid drawn at {corner}, got {c}");
        }
    }

    [Fact]
    public void Gpu_copies_are_made_once_and_released_when_no_renderer_uses_them()
    {
        var world = _world.World;
        AddCamera(world, new Vector3(0f, 0f, -4f), Vector3.Zero);
        var model = Model("test!/released.glb", [Box(Vector3.One, material: 0), Sphere(0.5f, material: 0)], [new ModelMaterial { BaseColourTexture = new TextureRef(0) }], [Checker(64, (0, 0, 0), (255, 255, 255))]);
        var a = AddMesh(world, model, 0, new Vector3(-1f, 0f, 0f));
        AddMesh(world, model, 1, new Vector3(1f, 0f, 0f));
        var held = new List<(int Models, int Buffers, int Textures)>();
        var frame = 0;
        var result = RaylibHost.Run(world, new WindowOptions
        {
            Width = 320,
            Height = 240,
            BeforeFrame = w =>
            {
                // Sampled before the frame is drawn, so held[n] tells what the renderer held after
                // n frames.
                held.Add(((RaylibRenderer)w.Renderer!).GpuModels);
                // The increment comes after the comparison, so the box is destroyed on the sixth
                // call. The branch below sees the value already raised and runs on the tenth call,
                // after held[9] has been recorded.
                if (frame++ == 5)
                {
                    world.Destroy(a.Object);
                }
                else if (frame == 10)
                {
                    // Loops over a copy, because deactivating an object may change the collection
                    // of drawables.
                    foreach (var r in world.Drawables.Meshes.ToArray())
                    {
                        r.Object.SetActive(false);
                    }
                }
            },
            ShouldQuit = () => frame > 10 + 120,
        });

        Assert.Equal(0, result);

        // Two meshes of one model: one copy (box: positions, normals, indices; ball: uvs too) and one texture.
        Assert.Equal((1, 7, 1), held[3]);
        // The box's renderer is gone by now but the ball's is still there. The copy belongs to the
        // model as a whole, so the box's three buffers stay beside the ball's four.
        Assert.Equal((1, 7, 1), held[9]);
        // The run goes on for about 120 frames after the last renderer is switched off, which
        // leaves time for a delayed release.
        Assert.Equal((0, 0, 0), held[^1]);
    }

    [Fact]
    public void Gpu_copies_go_when_the_model_library_lets_the_model_go()
    {
        var world = _world.World;
        AddCamera(world, new Vector3(0f, 0f, -4f), Vector3.Zero);
        var model = Model("test!/library.glb", [Box(Vector3.One, material: 0)], [new ModelMaterial { Metallic = 0f }]);
        var placed = ModelTree.Instantiate(world, model, "models/library.glb");
        var released = new List<ModelAsset>();
        // Subscribed before the window runs, so that a release in any frame is recorded.
        world.Models.Released += released.Add;
        var held = new List<(int Models, int Buffers, int Textures)>();
        var result = RaylibHost.Run(world, new WindowOptions
        {
            Width = 320,
            Height = 240,
            BeforeFrame = w =>
            {
                held.Add(((RaylibRenderer)w.Renderer!).GpuModels);
                // held[3] has just been added, so it shows the copy before the object is
                // destroyed.
                if (held.Count == 4)
                {
                    world.Destroy(placed);
                }
            },
            ShouldQuit = () => held.Count > 12,
        });

        Assert.Equal(0, result);
        // The box has positions, normals and indices but no texture coordinates, hence three
        // buffers, and its material names no texture.
        Assert.Equal((1, 3, 0), held[3]);

        // Long before a hand-placed model's idle time would run out.
        Assert.Equal([model], released);
        Assert.Equal((0, 0, 0), held[^1]);
    }

    [Fact]
    public void A_large_model_goes_up_in_slices_over_frames_and_draws_once_whole()
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 0f, -3f), Vector3.Zero);
        camera.background = Colour.Black;

        // Three 2048 x 2048 textures (16 MB each) against a budget of 8 MB a frame: one a frame.
        var big = Enumerable.Range(0, 3).Select(_ => Checker(2048, (255, 255, 255), (255, 255, 255))).ToList();
        // Each box has a material and a texture of its own, so the model isn't whole until the
        // third texture is up.
        var materials = Enumerable.Range(0, 3).Select(i => new ModelMaterial { BaseColourTexture = new TextureRef(i), Metallic = 0f }).ToList();
        var model = Model("test!/large.glb", [Box(Vector3.One, 0), Box(Vector3.One, 1), Box(Vector3.One, 2)], materials, big);
        for (var i = 0; i < 3; i++)
        {
            AddMesh(world, model, i, new Vector3((i - 1) * 1.2f, 0f, 0f));
        }

        var textures = new List<int>();
        var drawCalls = new List<int>();
        RaylibRenderer? renderer = null;
        var result = RaylibHost.Run(world, new WindowOptions
        {
            Width = 320,
            Height = 240,
            BeforeFrame = w =>
            {
                renderer = (RaylibRenderer)w.Renderer!;
                // Both lists are read before the frame is drawn, so entry n describes the state
                // after n frames, and entry 0 comes before any upload.
                textures.Add(renderer.GpuModels.Textures);
                drawCalls.Add(renderer.ModelDrawCalls);
            },
            ShouldQuit = () => textures.Count > 8,
        });

        Assert.Equal(0, result);

        // Before each frame: nothing yet, then one more texture a frame; nothing drawn until all are up.
        Assert.Equal([0, 1, 2, 3, 3], textures.Take(5));
        // The third texture first shows at index 3, so a draw in the frame after it shows at index
        // 4. FindIndex gives -1 if nothing was ever drawn, which fails the check too.
        var firstDrawn = drawCalls.FindIndex(c => c > 0);
        Assert.True(firstDrawn >= 4, $"drawn only once whole, but draw calls went {string.Join(", ", drawCalls)}");
    }

    /// <summary>
    /// Each row holds a name, a material, whether the camera looks from below, and the expected
    /// colour. A null colour means that the surface must be drawn but its exact shade is left open,
    /// and (0, 0, 0) is the camera's black background.
    /// </summary>
    public static TheoryData<string, ModelMaterial, bool, (int R, int G, int B)?> Materials => new()
    {
        // Seen from below, a one-sided floor tile is culled and the background shows; a double-sided one isn't.
        { "one-sided from below", new ModelMaterial { BaseColour = new Vector4(1f, 0.5f, 0f, 1f), Metallic = 0f }, true, (0, 0, 0) },
        { "double-sided from below", new ModelMaterial { BaseColour = new Vector4(1f, 0.5f, 0f, 1f), Metallic = 0f, DoubleSided = true }, true, null },

        // A black surface that glows shows its emissive colour (with a little sky in its gloss).
        { "emissive", new ModelMaterial { BaseColour = new Vector4(0f, 0f, 0f, 1f), Metallic = 0f, Emissive = new Vector3(0f, 1f, 0f) }, false, (0, 255, 0) },

        // Alpha under the cutoff is cut away whole: the background shows, not a blend.
        { "masked away", new ModelMaterial { BaseColour = new Vector4(1f, 0.5f, 0f, 0.3f), Metallic = 0f, AlphaMode = AlphaMode.Mask, AlphaCutoff = 0.5f }, false, (0, 0, 0) },
        { "masked kept", new ModelMaterial { BaseColour = new Vector4(1f, 0.5f, 0f, 0.7f), Metallic = 0f, AlphaMode = AlphaMode.Mask, AlphaCutoff = 0.5f }, false, null },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Material_modes_decide_what_is_drawn(string name, ModelMaterial material, bool fromBelow, (int R, int G, int B)? expected)
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, fromBelow ? -3f : 3f, 0f), Vector3.Zero);
        // A pitch of 90 degrees looks straight down and -90 straight up, so the sign must match
        // the side the camera was placed on.
        camera.Transform.LocalEulerAngles = new Vector3(fromBelow ? -90f : 90f, 0f, 0f);
        camera.background = Colour.Black;
        AddMesh(world, Model("test!/material.glb", [Plane(2f, material: 0)], [material]), 0, Vector3.Zero);

        var png = _shots.Take(_world, $"material-{name.Replace(' ', '-')}.png", Width, Height);

        var c = png.At(Width / 2, Height / 2);
        if (expected is { } e)
        {
            // The overall distance is loose, to leave room for sky reflected in the gloss, while
            // green is held to 24. That is tight enough to tell a full green glow from black.
            Assert.True(Png.Distance(e, c) <= 80 && Math.Abs(e.G - c.G) <= 24, $"{name}: expected {e}, got {c}");
        }
        else
        {
            // Drawn (from behind it is dimly lit, but there): orange, not the black background.
            Assert.True(c.R > 40 && c.R > c.B + 20, $"{name}: the surface drawn, got {c}");
        }
    }

    /// <summary>
    /// A normal map stores -1 to 1 as 0 to 255, so 218 means about 0.7 and 128 about 0. The first
    /// row leans the normal 45 degrees towards +X and the others towards the map's up, -Z. The
    /// light values point towards a light on that same side.
    /// </summary>
    [Theory]
    [InlineData(218, 128, 218, 0.7f, 0.7f, 0f, false)]
    [InlineData(128, 218, 218, 0f, 0.7f, -0.7f, false)]
    [InlineData(128, 218, 218, 0f, 0.7f, -0.7f, true)]
    public void A_normal_map_turns_the_surface_towards_its_tilt(byte r, byte g, byte b, float lx, float ly, float lz, bool tangents)
    {
        // Seen from above: texture u runs along +X and v along +Z, so the map's up (smaller v) is -Z.
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 4f, 0f), Vector3.Zero);
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        camera.background = Colour.Black;
        var light = world.CreateObject("light");
        // (lx, ly, lz) points from the surface to the light, but a light shines along its own
        // forward direction, hence the minus.
        light.Transform.LocalRotation = LookRotation(-new Vector3(lx, ly, lz));
        light.AddBehaviour<Light>().shadows = false;
        var plane = Plane(2f, material: 0);
        // All but the tangents is copied from the plane, so the third case differs from the second
        // only in having them supplied with the mesh.
        if (tangents)
        {
            // As read from a file: tangent along u, the bitangent's sign as the X mirror leaves it.
            plane = new MeshPrimitive { Positions = plane.Positions, Normals = plane.Normals, Uv0 = plane.Uv0, Indices = plane.Indices, Material = 0, Bounds = plane.Bounds, Tangents = [.. plane.Positions.Select(_ => new Vector4(1f, 0f, 0f, -1f))] };
        }

        var material = new ModelMaterial { BaseColour = new Vector4(0.5f, 0.5f, 0.5f, 1f), Metallic = 0f, Roughness = 1f, NormalTexture = new TextureRef(0) };
        var tilted = AddMesh(world, Model("test!/tilted.glb", [plane], [material], [Flat(r, g, b)]), 0, Vector3.Zero);
        var bent = Brightness(_shots.Take(_world, $"normal-{r}-{g}-{tangents}.png", Width, Height), new Vector3(Width / 2f, Height / 2f, 0f));
        // Both parts lie in the same place, so the tilted one must be hidden before the flat one
        // is photographed.
        tilted.Object.SetActive(false);
        // (128, 128, 255) is a normal pointing straight out of the surface, the reference for no
        // tilt.
        AddMesh(world, Model("test!/flat.glb", [plane], [material], [Flat(128, 128, 255)]), 0, Vector3.Zero);
        var flat = Brightness(_shots.Take(_world, $"normal-flat-{r}-{g}-{tangents}.png", Width, Height), new Vector3(Width / 2f, Height / 2f, 0f));

        // The light stands 45 degrees above the plane, so a flat normal catches about 0.71 of it
        // and one leaning towards it nearly all. A normal turned the wrong way would come out
        // darker than flat and fail.
        Assert.True(bent > flat + 15, $"tilted towards the light: {bent} against {flat} flat");
    }

    [Fact]
    public void Occlusion_reads_the_coordinate_set_its_material_names()
    {
        // The occlusion map is white on its left half, black on its right; the first set looks
        // left, the second right. Read through the second set, the sky's light is taken away.
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 4f, 0f), Vector3.Zero);
        camera.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var light = world.CreateObject("light");
        // With no direct light, what is left comes from the sky, which is the part that occlusion
        // reduces.
        light.AddBehaviour<Light>().intensity = 0f;
        var texture = new Texture(2, 1);
        texture.SetPixels([255, 255, 255, 255, 0, 0, 0, 255]);
        // The coordinates 0.25 and 0.75 are the centres of the two texels. Nearest filtering keeps
        // black and white from blending.
        var map = new ModelTexture(texture, TextureWrap.ClampToEdge, TextureWrap.ClampToEdge, TextureFilter.Nearest, TextureFilter.Nearest, false);
        var plane = Plane(2f, material: 0);
        // Each set holds one coordinate repeated over all vertices, so the whole plane reads a
        // single texel and the brightness depends only on which set is used.
        plane = new MeshPrimitive { Positions = plane.Positions, Normals = plane.Normals, Indices = plane.Indices, Material = 0, Bounds = plane.Bounds, Uv0 = [.. plane.Positions.Select(_ => new Vector2(0.25f, 0.5f))], Uv1 = [.. plane.Positions.Select(_ => new Vector2(0.75f, 0.5f))] };
        var brightness = new List<int>();
        foreach (var set in new[] { 0, 1 })
        {
            // Both materials name the same texture, and only the coordinate set differs.
            var material = new ModelMaterial { BaseColour = Vector4.One, Metallic = 0f, Roughness = 1f, OcclusionTexture = new TextureRef(0, set) };
            var part = AddMesh(world, Model($"test!/occluded{set}.glb", [plane], [material], [map]), 0, Vector3.Zero);
            brightness.Add(Brightness(_shots.Take(_world, $"occlusion-{set}.png", Width, Height), new Vector3(Width / 2f, Height / 2f, 0f)));
            // The next part goes in the same place, so this one is hidden first.
            part.Object.SetActive(false);
        }

        Assert.True(brightness[0] > 100, $"lit by the sky through the first set, got {brightness[0]}");
        Assert.True(brightness[1] < 30, $"occluded through the second set, got {brightness[1]}");
    }

    [Fact]
    public void A_picture_sky_fills_skybox_cameras_and_a_mirror_reflects_it()
    {
        var world = _world.World;
        var camera = AddCamera(world, new Vector3(0f, 0f, -3f), Vector3.Zero);
        camera.clearFlags = ClearFlags.Skybox;

        // Upper half blue, lower half red, as an equirectangular picture of sky over ground.
        var picture = new Texture(64, 32);
        var pixels = new byte[64 * 32 * 4];
        for (var i = 0; i < 64 * 32; i++)
        {
            // i / 64 is the pixel's row, and the first 16 of the 32 rows are the upper half.
            var skyRow = i / 64 < 16;
            (pixels[i * 4], pixels[(i * 4) + 1], pixels[(i * 4) + 2], pixels[(i * 4) + 3]) = skyRow ? ((byte)30, (byte)60, (byte)230, (byte)255) : ((byte)220, (byte)40, (byte)30, (byte)255);
        }

        picture.SetPixels(pixels);
        world.CreateObject("sky").AddBehaviour<Sky>().Picture = picture;
        var mirror = new ModelMaterial { BaseColour = Vector4.One, Metallic = 1f, Roughness = 0.05f };
        AddMesh(world, Model("test!/mirror.glb", [Sphere(0.8f, material: 0)], [mirror]), 0, Vector3.Zero);

        var png = _shots.Take(_world, "picture-sky.png", Width, Height);

        var top = png.At(Width / 2, 20);
        var bottom = png.At(Width / 2, Height - 20);
        Assert.True(top.B > top.R + 100, $"sky picture's upper half above, got {top}");
        Assert.True(bottom.R > bottom.B + 100, $"sky picture's lower half below, got {bottom}");

        // The ball's upper part mirrors the blue above, its lower part the red below.
        var up = camera.WorldToScreenPoint(new Vector3(0f, 0.55f, -0.55f), Width, Height);
        // Both points lie about 0.78 from the centre, just inside the ball's radius of 0.8 and on
        // the near side. The surface leans 45 degrees there, so a level line of sight reflects
        // straight up or straight down, well away from the picture's horizon.
        var down = camera.WorldToScreenPoint(new Vector3(0f, -0.55f, -0.55f), Width, Height);
        var upper = png.At((int)up.X, (int)up.Y);
        var lower = png.At((int)down.X, (int)down.Y);
        Assert.True(upper.B > upper.R + 40, $"blue mirrored on the ball's top, got {upper}");
        Assert.True(lower.R > lower.B + 40, $"red mirrored on the ball's bottom, got {lower}");
    }

    /// <summary>
    /// One colour throughout, so any coordinate, wrap or filter reads the same normal and the tilt
    /// is even over the whole surface.
    /// </summary>
    private static ModelTexture Flat(byte r, byte g, byte b)
    {
        var texture = new Texture(4, 4);
        texture.SetPixels([.. Enumerable.Range(0, 16).SelectMany(_ => new[] { r, g, b, (byte)255 })]);
        return new ModelTexture(texture, TextureWrap.Repeat, TextureWrap.Repeat, TextureFilter.Linear, TextureFilter.Linear, false);
    }

    private static ModelMaterial Pane(Vector4 colour) => new() { BaseColour = colour, Metallic = 0f, Roughness = 1f, AlphaMode = AlphaMode.Blend };

    /// <summary>
    /// Projects two opposite corners and sorts each axis, because world Y runs up and screen Y
    /// down. Two corners are enough for a flat upright panel seen nearly head-on, but not for a box
    /// with depth.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenBox(Camera camera, Vector3 centre, Vector3 half)
    {
        var a = camera.WorldToScreenPoint(centre - half, Width, Height);
        var b = camera.WorldToScreenPoint(centre + half, Width, Height);
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Reads every third pixel in both directions, leaving out the right and bottom bounds. An
    /// empty area gives an empty list, on which the callers' Max and Average would throw.
    /// </summary>
    private static List<(int R, int G, int B)> Colours(Png png, int x0, int y0, int x1, int y1)
    {
        var list = new List<(int R, int G, int B)>();
        for (var y = y0; y < y1; y += 3)
        {
            for (var x = x0; x < x1; x += 3)
            {
                list.Add(png.At(x, y));
            }
        }

        return list;
    }

    /// <summary>
    /// A plain mean of the three channels with whole-number division, so (200, 40, 30) gives 90.
    /// Only X and Y of the projected point are used, cut to whole pixels.
    /// </summary>
    private static int Brightness(Png png, Vector3 screen)
    {
        var c = png.At((int)screen.X, (int)screen.Y);
        return (c.R + c.G + c.B) / 3;
    }

    private static Camera AddCamera(World world, Vector3 position, Vector3 target)
    {
        var obj = world.CreateObject("Main Camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = LookRotation(target - position);
        return obj.AddBehaviour<Camera>();
    }

    /// <summary>
    /// Builds a rotation that turns +Z to the given direction without roll. For (0, -1.1, 4.2) the
    /// yaw is 0 and the pitch about 15 degrees down. The minus is there because a positive pitch
    /// turns +Z towards -Y. The direction must not be zero, since normalizing it would give NaN;
    /// for AddCamera that means the target must differ from the position.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = -MathF.Asin(forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>
    /// The mesh number picks the object's name and is also what the renderer draws, so it must be a
    /// valid index into model.Meshes. The finished asset is handed over directly, so no file is
    /// loaded, and several renderers can share one model.
    /// </summary>
    private static MeshRenderer AddMesh(World world, ModelAsset model, int mesh, Vector3 position, int layer = 0)
    {
        var obj = world.CreateObject(model.Meshes[mesh].Name);
        obj.Transform.LocalPosition = position;
        var r = obj.AddBehaviour<MeshRenderer>();
        r.mesh = mesh;
        r.layer = layer;
        Give(r, model);
        return r;
    }
}
