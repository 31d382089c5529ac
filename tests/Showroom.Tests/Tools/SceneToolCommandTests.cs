/*
 * Drives the scene tool's command line in process against a small scene file, then checks the exit
 * code, the printed text and what is left on disk. xUnit builds a new instance for each case, so
 * the constructor writes a fresh scene and Dispose deletes its folder, and one case's edits can't
 * reach another. Edits are judged two ways: the saved JSON is compared with the starting scene
 * altered by hand, and Built loads the file through the engine's own scene reader. Exit codes
 * split the outcomes: 0 for done, 1 for a refused request, 2 for arguments that don't fit.
 */
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Engine;
using Showroom.Platform.Net;
using Showroom.Platform.Rendering;
using Showroom.SceneTool;

namespace Showroom.Tests.Tools;

/// <summary>The scene tool's editing and listing commands, run through its command line on a real file.</summary>
public sealed class SceneToolCommandTests : IDisposable
{
    /// <summary>
    /// The tests lean on details of this tree, so change it with care. Three objects are named
    /// "Wheel", two of them under the same parent, which makes the bare name ambiguous. Behaviour
    /// #3 refers to #6, so removing #6 or its parent #4 breaks a reference. The highest id is 12
    /// and 5 is unused, which fixes the id a new behaviour gets. Fields such as nearClip are left
    /// out so that defaults can be seen.
    /// </summary>
    private const string Scene = """
        { "scene": "edit",
          "objects": [
            { "id": 1, "name": "Main Camera", "behaviours": [
                { "id": 2, "type": "Camera", "fields": { "fieldOfView": 40 } },
                { "id": 3, "type": "CameraRotate", "fields": { "targetObject": { "ref": 6 } } } ] },
            { "id": 4, "name": "Vehicle", "children": [
                { "id": 6, "name": "Body", "behaviours": [ { "id": 7, "type": "MeshRenderer", "fields": { "model": "models/car.glb", "mesh": 0 } } ] },
                { "id": 8, "name": "Wheel", "children": [ { "id": 9, "name": "Cap" } ] },
                { "id": 10, "name": "Wheel" } ] },
            { "id": 11, "name": "Spare", "children": [ { "id": 12, "name": "Wheel" } ] }
          ] }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("showroom-scenecommands-").FullName;
    private readonly string _file;

    /// <summary>
    /// Runs before each case, theory rows included, so the expected values can be worked out from
    /// the Scene constant.
    /// </summary>
    public SceneToolCommandTests()
    {
        _file = Path.Combine(_dir, "edit.scene.json");
        File.WriteAllText(_file, Scene);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Passes the arguments as given, without a shell, so names with spaces such as "Main Camera"
    /// need no quoting. The exit code comes back as a value, and errors are kept apart from normal
    /// output because the tests check them separately.
    /// </summary>
    private (int Code, string Out, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SceneToolCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The saved file as the program reads it: read and built, nothing started.</summary>
    private static List<SceneObject> Built(string file)
    {
        // The world is built without a host to step it. The HTTP service is disposed on return, so
        // callers only inspect the objects. The list holds the root objects in file order: 0 is
        // Main Camera, 1 Vehicle and 2 Spare; the rest are reached through their transforms.
        var log = new EngineLog();
        using var http = new HttpService(new HttpSettings(), log);
        var world = EditingWorld.Create(log, http);
        return world.Scenes.BuildForEditing(world.Scenes.ReadFile(file));
    }

    private static JsonNode Json(string text) => JsonNode.Parse(text)!;

    /// <summary>A member of the original scene's JSON by a path of names and indices, to compare the saved file with.</summary>
    private static void Change(JsonNode root, string path, JsonNode? value)
    {
        // The last part names the member to write and the parts before it lead to its owner.
        // "objects.1.children.0.active" walks to the array "objects", its item 1 (Vehicle),
        // "children" and item 0 (Body), then sets "active" there. A part that parses as a number
        // is taken as an array index, so the path must end in a member name, on an object. A
        // member that doesn't exist yet is added.
        var parts = path.Split('.');
        var node = root;
        foreach (var part in parts[..^1])
        {
            node = int.TryParse(part, out var i) ? node[i]! : node[part]!;
        }

        node.AsObject()[parts[^1]] = value;
    }

    /// <summary>
    /// The rows cover the ways to name an object (bare name, path, path from the root with a
    /// leading slash, #id) and a field (bare, by behaviour type, by behaviour #id). "Spare/Wheel"
    /// has to be stored as {"ref":12}, the id of the wheel under Spare. "enabled" belongs to the
    /// behaviour itself, so its path has no "fields" step, unlike the model path in the row above
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Sets => new()
    {
        // object, field, value, member changed in the file, its JSON
        { "Vehicle", "position", "0,0,1.5", "objects.1.position", "[0,0,1.5]" },
        { "Body", "active", "false", "objects.1.children.0.active", "false" },
        { "Vehicle/Body", "euler", "[0, 90, 0]", "objects.1.children.0.euler", "[0,90,0]" },
        { "/Spare/Wheel", "scale", "[2, 2, 2]", "objects.2.children.0.scale", "[2,2,2]" },
        { "#10", "tag", "Spinner", "objects.1.children.2.tag", "\"Spinner\"" },
        { "Main Camera", "fieldOfView", "55", "objects.0.behaviours.0.fields.fieldOfView", "55" },
        { "Main Camera", "Camera.clearFlags", "Depth", "objects.0.behaviours.0.fields.clearFlags", "\"Depth\"" },
        { "Main Camera", "Camera.background", "#FF0000FF", "objects.0.behaviours.0.fields.background", "\"#FF0000FF\"" },
        { "Main Camera", "CameraRotate.targetObject", "Spare/Wheel", "objects.0.behaviours.1.fields.targetObject", "{\"ref\":12}" },
        { "Main Camera", "targetObject", "null", "objects.0.behaviours.1.fields.targetObject", "null" },
        { "Body", "#7.model", "models/other.glb", "objects.1.children.0.behaviours.0.fields.model", "\"models/other.glb\"" },
        { "Body", "MeshRenderer.enabled", "false", "objects.1.children.0.behaviours.0.enabled", "false" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Set_changes_that_value_alone_and_the_file_still_reads(string obj, string field, string value, string member, string json)
    {
        var (code, _, error) = Tool("set", _file, obj, field, value);

        // The tool's error text is the failure message, so a refused edit explains itself in the
        // test report.
        Assert.True(code == 0, error);
        var expected = Json(Scene);
        // A JSON null is a C# null in a JsonNode tree, so the "null" row expects the member to
        // stay in the file with the value null.
        Change(expected, member, json == "null" ? null : Json(json));
        // Comparing parsed trees ignores layout and the order of members, but any other value
        // changed, added or lost makes the trees differ.
        Assert.True(JsonNode.DeepEquals(expected, Json(File.ReadAllText(_file))), File.ReadAllText(_file));
        Assert.Equal(8, Built(_file).SelectMany(r => r.Transform.SelfAndDescendants()).Count());
    }

    [Fact]
    public void A_set_value_reaches_the_built_scene()
    {
        // The two edits run one after the other on the same file, so the second must keep what the
        // first saved.
        Assert.Equal(0, Tool("set", _file, "Main Camera", "fieldOfView", "55").Code);
        Assert.Equal(0, Tool("set", _file, "Main Camera", "targetObject", "Spare/Wheel").Code);

        var camera = Built(_file)[0];
        Assert.Equal(55f, camera.GetBehaviour<Camera>()!.fieldOfView);
        // The parent's name is checked because "Wheel" would not tell #12 from #8 and #10, which
        // sit under Vehicle.
        Assert.Equal("Spare", camera.GetBehaviour<ZTools.CameraRotate>()!.targetObject!.Parent!.Owner.Name);
    }

    /// <summary>
    /// Arguments are joined with '|' because values hold spaces and commas. The expected text is
    /// only a part of the message, so the same command can appear in two rows, as "set Wheel" does:
    /// one checks the count, the other the list of candidates. Vehicle can't be removed although
    /// nothing refers to it directly, because Body below it is the camera's target.
    /// </summary>
    [Theory]
    [InlineData("set|Nobody|position|1,2,3", "has no object named 'Nobody'")]
    [InlineData("set|Wheel|position|1,2,3", "'Wheel' names 3 objects in")]
    [InlineData("set|Wheel|position|1,2,3", "#8 Vehicle/Wheel, #10 Vehicle/Wheel, #12 Spare/Wheel")]
    [InlineData("set|Main Camera|fieldOfView|abc", "field 'fieldOfView': expected a number")]
    [InlineData("set|Main Camera|Camera.clearFlags|Sideways", "expected one of Skybox, SolidColor, Depth, Nothing")]
    [InlineData("set|Vehicle|position|[1, 2]", "\"position\": expected an array of 3 numbers")]
    [InlineData("set|Body|active|maybe", "expected true or false")]
    [InlineData("set|Main Camera|nosuch|1", "no behaviour of 'Main Camera' has a field 'nosuch'; it holds #2 Camera, #3 CameraRotate")]
    [InlineData("set|Body|Camera.fieldOfView|3", "'Vehicle/Body' has no Camera; it holds #7 MeshRenderer")]
    [InlineData("set|Body|MeshRenderer.nosuch|3", "MeshRenderer has no scene field 'nosuch'")]
    [InlineData("set|Main Camera|targetObject|Nobody", "has no object named 'Nobody'")]
    [InlineData("add|Body|NoSuchBehaviour", "no behaviour type is named 'NoSuchBehaviour'")]
    [InlineData("add|Ghost|Spin", "has no object named 'Ghost'")]
    [InlineData("remove|Ghost", "has no object named 'Ghost'")]
    [InlineData("remove|Vehicle", "removing 'Vehicle' would break 1 reference")]
    [InlineData("remove|Body", "#1 Main Camera CameraRotate.targetObject refers to #6 Vehicle/Body")]
    [InlineData("list|Ghost", "has no object named 'Ghost'")]
    public void A_bad_edit_is_refused_with_its_reason_and_the_file_is_left_alone(string args, string expected)
    {
        var parts = args.Split('|');
        // The file path is known only at run time, so it is slipped in after the command:
        // "remove|Ghost" becomes remove, the file, Ghost.
        var (code, _, error) = Tool([parts[0], _file, .. parts[1..]]);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        // The raw text is compared here, not the parsed JSON, so a refused edit may not even
        // reformat the file.
        Assert.Equal(Scene, File.ReadAllText(_file));
    }

    [Fact]
    public void Remove_takes_the_object_and_all_below_it_and_nothing_else()
    {
        // Nothing refers to Spare or to the wheel below it, so the removal goes through without
        // --force. That wheel, #12, is the one object counted in the message.
        var (code, output, error) = Tool("remove", _file, "Spare");

        Assert.True(code == 0, error);
        Assert.Contains("'Spare' removed with 1 object(s) below it", output);
        var expected = Json(Scene);
        expected["objects"]!.AsArray().RemoveAt(2);
        Assert.True(JsonNode.DeepEquals(expected, Json(File.ReadAllText(_file))));
        Assert.Equal(["Main Camera", "Vehicle"], Built(_file).Select(o => o.Name));
    }

    [Fact]
    public void Forced_remove_sets_the_broken_references_to_null_and_names_them()
    {
        // Without --force this removal is refused. With it, the camera's reference to Body must be
        // cleared, since id 6 leaves the file together with Vehicle.
        var (code, output, error) = Tool("remove", _file, "Vehicle", "--force");

        Assert.True(code == 0, error);
        Assert.Contains("set to null: #1 Main Camera CameraRotate.targetObject refers to #6 Vehicle/Body", output);
        var saved = Json(File.ReadAllText(_file));
        Assert.Null(saved["objects"]![0]!["behaviours"]![1]!["fields"]!["targetObject"]);
        var built = Built(_file);
        Assert.Equal(["Main Camera", "Spare"], built.Select(o => o.Name));
        Assert.Null(built[0].GetBehaviour<ZTools.CameraRotate>()!.targetObject);
    }

    [Fact]
    public void Add_appends_a_behaviour_with_a_new_id_and_its_defaults()
    {
        // Cap starts with no "behaviours" member, so the command has to create the array as well.
        // The new id is 13, one above the highest in the file; the unused 5 is not taken.
        var (code, output, error) = Tool("add", _file, "Cap", "Spin");

        Assert.True(code == 0, error);
        Assert.Contains("#13 Spin added to 'Vehicle/Wheel/Cap'", output);
        var added = Json(File.ReadAllText(_file))["objects"]![1]!["children"]![1]!["children"]![0]!["behaviours"]![0]!;
        Assert.True(JsonNode.DeepEquals(Json("""{ "id": 13, "type": "Spin", "fields": { "degreesPerSecond": [0, 30, 0] } }"""), added), added.ToJsonString());
        // Follows the same route as the JSON above: root 1 is Vehicle, its child 1 is the first
        // Wheel (#8), and that one's child 0 is Cap.
        var cap = Built(_file)[1].Transform.Children[1].Children[0].Owner;
        Assert.NotNull(cap.GetBehaviour<Spin>());
    }

    [Fact]
    public void List_prints_the_tree_and_one_objects_fields_as_the_program_reads_them()
    {
        // Without an object name the command prints the whole tree, two spaces deeper per level.
        // Splitting on '\n' alone means a carriage return left at a line's end would fail the
        // comparison.
        var (code, tree, _) = Tool("list", _file);
        Assert.Equal(0, code);
        Assert.Equal(
            ["#1 Main Camera [Camera, CameraRotate]", "#4 Vehicle", "  #6 Body [MeshRenderer]", "  #8 Wheel", "    #9 Cap", "  #10 Wheel", "#11 Spare", "  #12 Wheel"],
            tree.TrimEnd().Split('\n'));

        // With an object name the command prints its behaviours and their fields. The stored
        // {"ref": 6} is shown as the id and path of the object it points to.
        var (_, camera, _) = Tool("list", _file, "Main Camera");
        Assert.Contains("  #2 Camera\n", camera);
        Assert.Contains("    fieldOfView (number) = 40\n", camera);
        // Fields the file leaves out, at the defaults the program gives them.
        Assert.Contains("    nearClip (number) = 0.1\n", camera);
        Assert.Contains("    clearFlags (one of Skybox, SolidColor, Depth, Nothing) = \"SolidColor\"\n", camera);
        Assert.Contains("    targetObject (reference to an object's transform) = #6 Vehicle/Body\n", camera);
    }

    [Fact]
    public void Describe_gives_each_field_its_type_default_and_meaning()
    {
        // This command needs no scene file. Given no type it prints an overview of behaviours, and
        // given an unknown one it fails; "Nothing" is a clearFlags value but not a behaviour type.
        var (code, output, _) = Tool("describe", "MeshRenderer");

        Assert.Equal(0, code);
        Assert.StartsWith("MeshRenderer: Draws one mesh of a model", output);
        Assert.Contains("  model: text; default \"\"\n      Path of the .glb/.gltf inside the scene's bundle", output);
        Assert.Contains("  castShadows: true or false; default true\n", output);
        Assert.Contains("Spin — ", Tool("describe").Out);
        Assert.Contains("no behaviour type is named 'Nothing'", Tool("describe", "Nothing").Error);
    }

    [Fact]
    public void Every_scene_field_of_every_behaviour_has_a_meaning()
    {
        var log = new EngineLog();
        using var http = new HttpService(new HttpSettings(), log);
        var reference = new BehaviourReference(EditingWorld.Create(log, http));

        // The list is taken once because it serves both the count and the message. A scene field
        // added to a behaviour without a doc comment fails here, by name.
        var missing = reference.Undocumented().ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} without a doc comment: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_names_every_command_with_an_example(string flag)
    {
        var (code, output, _) = Tool(flag);

        Assert.Equal(0, code);
        // The loop reads the help's own command table, so a command added there is checked without
        // touching this test.
        foreach (var (usage, _, example) in SceneToolHelp.Commands)
        {
            Assert.Contains("scene-tool " + usage, output);
            Assert.Contains("e.g. " + example, output);
        }
    }

    /// <summary>
    /// The rows are: no command, too few arguments for set, one too many for list, and add with a
    /// flag it doesn't take. The test creates none of the files named, and still expects the
    /// argument error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("set|x.scene.json|a")]
    [InlineData("list|a|b|c")]
    [InlineData("add|x.scene.json|a|b|--force")]
    public void Wrong_arguments_point_to_the_help(string args)
    {
        // Splitting an empty string gives one empty argument, so the case with no arguments needs
        // its own branch.
        var (code, _, error) = Tool(args.Length == 0 ? [] : args.Split('|'));

        Assert.Equal(2, code);
        Assert.Contains("scene-tool", error);
    }
}
