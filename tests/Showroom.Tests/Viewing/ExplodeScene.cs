using System.Globalization;
using System.Numerics;
using System.Text;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Scenes;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// A model root with an <see cref="ExplodePartManager"/> and parts below it, written as a scene
/// file and opened like any scene, so the poses come in as scene data.
/// </summary>
internal sealed class ExplodeScene : IDisposable
{
    public const string Name = "explode-test";

    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-explode-").FullName;

    public ExplodeScene(float animationTime, params PartSpec[] parts)
        : this($"{animationTime.ToString(CultureInfo.InvariantCulture)}", "E", parts)
    {
    }

    public ExplodeScene(string animationTime, string key, params PartSpec[] parts)
        : this(SceneText(animationTime, key, parts))
    {
    }

    private ExplodeScene(string sceneText)
    {
        File.WriteAllText(Path.Combine(_folder, Name + FolderSceneSource.Extension), sceneText);
        Test = new TestWorld(extraScenes: _folder);
    }

    /// <summary>The scene with some text of its file replaced (a fault written in).</summary>
    public static ExplodeScene Edited(string find, string replacement, params PartSpec[] parts)
    {
        var text = SceneText("1", "E", parts);
        Assert.Contains(find, text);
        return new ExplodeScene(text.Replace(find, replacement, StringComparison.Ordinal));
    }

    public TestWorld Test { get; }

    public ExplodePartManager Manager => Test.World.FindObject("Model")!.GetBehaviour<ExplodePartManager>()!;

    public static TransformParams Assembled(float x) => new() { Position = new Vector3(x, 0, 0) };

    public static TransformParams Exploded(float x) => new()
    {
        Position = new Vector3(x * 3, 1, 0),
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f),
        Scale = new Vector3(0.5f),
    };

    public void Open()
    {
        Test.World.Scenes.OpenNow(Name);
        Test.Host.Step();
    }

    public Transform Part(string name) => FindAnywhere(name).Transform;

    /// <summary>A release of the manager's key, then the frame that sees it.</summary>
    public void Release()
    {
        Test.Host.HoldKey(Key.E);
        Test.Host.Step();
        Test.Host.ReleaseKey(Key.E);
        Test.Host.Step();
    }

    /// <summary>Frames until the animation routine ends (the frame of the release counted as 0).</summary>
    public int FramesToRest()
    {
        var frames = 0;
        while (Test.World.Routines.Count > 0)
        {
            Assert.True(frames < 10_000, "the animation never ended");
            Test.Host.Step();
            frames++;
        }

        return frames;
    }

    public void Dispose()
    {
        Test.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private SceneObject FindAnywhere(string name) =>
        Test.World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).First(t => t.Owner.Name == name).Owner;

    private static string SceneText(string animationTime, string key, PartSpec[] parts)
    {
        var id = 10;
        var children = new StringBuilder();
        foreach (var p in parts)
        {
            var fields = new List<string>();
            if (p.Initial != null)
            {
                fields.Add($"\"m_initialTransform\": {Pose(p.Initial)}");
            }

            if (p.Final != null)
            {
                fields.Add($"\"m_finalTransform\": {Pose(p.Final)}");
            }

            var part = $$"""{ "id": {{id++}}, "name": "{{p.Name}}", "position": {{Vector(p.Initial?.Position ?? Vector3.Zero)}}, "behaviours": [ { "id": {{id++}}, "type": "ExplodePart", "fields": { {{string.Join(", ", fields)}} } } ] }""";
            // An inactive part sits below an inactive holder, so it is inactive in the hierarchy too.
            var node = p.Inactive ? $$"""{ "id": {{id++}}, "name": "Holder{{p.Name}}", "active": false, "children": [ {{part}} ] }""" : part;
            children.Append(children.Length > 0 ? ", " : "").Append(node);
        }

        return $$"""
            { "scene": "{{Name}}", "objects": [
              { "id": 1, "name": "Model", "behaviours": [ { "id": 2, "type": "ExplodePartManager",
                "fields": { "m_animationTime": {{animationTime}}, "m_key": "{{key}}" } } ],
                "children": [ {{children}} ] } ] }
            """;
    }

    private static string Pose(TransformParams p) =>
        $$"""{ "Position": {{Vector(p.Position)}}, "Rotation": [{{F(p.Rotation.X)}}, {{F(p.Rotation.Y)}}, {{F(p.Rotation.Z)}}, {{F(p.Rotation.W)}}], "Scale": {{Vector(p.Scale)}} }""";

    private static string Vector(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>One part of an <see cref="ExplodeScene"/>; a null pose is left out of the file.</summary>
internal sealed record PartSpec(string Name, TransformParams? Initial, TransformParams? Final, bool Inactive = false)
{
    public static PartSpec Moving(string name, float x, bool inactive = false) => new(name, ExplodeScene.Assembled(x), ExplodeScene.Exploded(x), inactive);
}
