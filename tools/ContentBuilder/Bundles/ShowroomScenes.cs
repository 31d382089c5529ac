namespace Showroom.ContentBuilder.Bundles;

/// <summary>The two sample showrooms: a saloon in A, an SUV in B, each turning on a studio turntable.</summary>
internal static class ShowroomScenes
{
    public static IReadOnlyList<ShowroomScene> All { get; } =
    [
        new("showroom_a", "3D 展厅 A · Showroom A", "轿车 Saloon", "#1B1E25FF", "#3A3F48FF", VehicleModel.Saloon),
        new("showroom_b", "3D 展厅 B · Showroom B", "运动型多用途车 SUV", "#13202AFF", "#33424CFF", VehicleModel.Suv),
    ];
}

/// <summary>One showroom: its bundle and scene name, its captions, studio colours and vehicle.</summary>
internal sealed record ShowroomScene(string Name, string Title, string Subtitle, string Background, string Floor, VehicleModel Vehicle)
{
    public byte[] SceneFile() => SceneFileWriter.Write(Name, Objects());

    private IEnumerable<SceneNode> Objects()
    {
        // Far enough back that the whole vehicle fits across a portrait screen at every turn.
        yield return new SceneNode("Main Camera").Tagged("MainCamera").At(0, 2.8, -14).Turned(10, 0, 0)
            .With("Camera", ("clearFlags", "SolidColor"), ("background", Background), ("fieldOfView", 40.0));
        yield return new SceneNode("Ground").Sized(40, 1, 40).With("Shape", ("kind", "Plane"), ("colour", Floor));
        yield return new SceneNode("Turntable").At(0, 0.02, 0).Sized(6.4, 0.04, 6.4).With("Shape", ("kind", "Cylinder"), ("colour", "#5A606AFF"));
        yield return Vehicle.Build(degreesPerSecond: 18);
        yield return Text("Title", Title, 170, 72, "#F2F5F8FF");
        yield return Text("Subtitle", Subtitle, 275, 40, "#9FB3C8FF");
        yield return new SceneNode("HomeControl")
            .With("YSpost")
            .With("KeyMessage", ("key", "Escape"), ("operation", "quit"))
            .With("ScreenText", TextFields("Esc · 返回主页 Back to home", 1760, 40, "#9FB3C8FF"));
    }

    private static SceneNode Text(string name, string text, double y, double size, string colour) =>
        new SceneNode(name).With("ScreenText", TextFields(text, y, size, colour));

    // Centred across the 1080-wide reference screen.
    private static (string, object)[] TextFields(string text, double y, double size, string colour) =>
        [("text", text), ("x", 0.0), ("y", y), ("width", 1080.0), ("size", size), ("align", "Center"), ("colour", colour)];
}
