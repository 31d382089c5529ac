using System.Numerics;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>The fixed viewpoints of the clamped camera: the initial views place the presets' own object, the side views the camera's, keeping its pitch.</summary>
public sealed class ViewPresetTests : IDisposable
{
    private readonly ViewingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, bool, float[], float, float> Presets => new()
    {
        // preset, places the presets' own object (in the world) rather than the camera's (locally), position, heading, pitch after
        { nameof(redCam.Iint), true, [-0.038f, 2.97f, 0.393f], 81.723f, 0f },
        { nameof(redCam.Iint1), true, [-0.038f, 2.889f, 0.393f], 88f, 0f },
        { nameof(redCam.zuo), false, [0.0964f, 2.8205f, 0.7089f], 108f, 35f },
        { nameof(redCam.you), false, [-0.05f, 2.8205f, 0f], 73.25f, 35f },
        { nameof(redCam.hou), false, [-0.807f, 3.062f, 0.357f], 73.25f, 35f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_preset_places_its_object_and_turns_the_camera(string preset, bool ownObject, float[] position, float heading, float pitch)
    {
        // The camera hangs under a moved parent, the presets sit on another moved object.
        var holder = _rig.World.CreateObject("Presets");
        holder.Transform.Position = new Vector3(5f, 0f, 0f);
        var parent = _rig.World.CreateObject("Rig Parent");
        parent.Transform.Position = new Vector3(0f, 1f, 0f);
        var camera = _rig.AddClamped();
        camera.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        camera.targetY = 35f;
        var presets = holder.AddBehaviour<redCam>();
        presets.cam1 = camera;
        var at = new Vector3(position[0], position[1], position[2]);

        holder.SendMessage(preset);

        Assert.Equal((heading, pitch), (camera.targetX, camera.targetY));
        if (ownObject)
        {
            Assert.Equal(at, holder.Transform.Position);
            Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        }
        else
        {
            Assert.Equal(at, camera.Transform.LocalPosition);
            Assert.Equal(new Vector3(5f, 0f, 0f), holder.Transform.Position);
        }
    }

    [Fact]
    public void Without_a_camera_a_preset_says_so_and_moves_nothing()
    {
        var presets = _rig.World.CreateObject("Presets").AddBehaviour<redCam>();

        presets.Iint();
        presets.hou();

        Assert.Equal(Vector3.Zero, presets.Transform.Position);
        Assert.Equal(
            ["View presets on 'Presets': no clamped camera (cam1) set, an initial view is not taken", "View presets on 'Presets': no clamped camera (cam1) set, a side view is not taken"],
            _rig.Lines.TakeLast(2));
    }
}
