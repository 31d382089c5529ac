/*
 * Builds the menu rig in one world, writes its root objects to a scene file in a temporary folder,
 * then opens that file by name in a second world to check the links and one click. The first world
 * is disposed before the second exists, so the objects checked can only have come through the
 * file.
 */
using Showroom.Platform.Models;
using Showroom.Platform.Scenes;
using Showroom.Platform.UI;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>The mode menu and both cameras saved in a scene file come back wired, and a group button there still picks its mode.</summary>
public sealed class MenuSceneFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-menu-scene-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_saved_menu_scene_opens_with_every_link_and_its_group_button_switches_to_mode_5()
    {
        using (var built = new MenuRig())
        {
            var world = built.Rig.World;
            // The rig leaves the orbit camera off. Saved switched on, it gives mode 5 something to
            // switch off after loading.
            built.Orbit.Object.SetActive(true);
            var text = new SceneWriter(world.Scenes.Types).Write("menu", world.Roots);
            File.WriteAllText(Path.Combine(_folder, "menu" + FolderSceneSource.Extension), text);
        }

        using var t = new TestWorld(extraScenes: _folder);
        t.Host.ScreenWidth = 540;
        t.Host.ScreenHeight = 960;
        t.World.Scenes.OpenNow("menu");
        t.Host.Step();

        var menu = t.World.FindObject("Mode Menu")!.GetBehaviour<DropDWong>()!;
        Assert.Equal((9, 9, 3, 3, 2, 1), (menu.bnts.Length, menu.obj2.Length, menu.bnts2.Length, menu.btnObj.Length, menu.quan.Length, menu.xin.Length));
        Assert.Empty(ModeMenuSetup.Problems(menu));
        Assert.Same(menu.c2!.GetBehaviour<ZelmorSmoothUi3DCamera1>(), menu.c2.GetBehaviour<redCam>()!.cam1);

        var group2 = menu.bnts2[2];
        var at = group2.Object.GetBehaviour<RectBox>()!.WorldCorners().Bounds;
        // The rig disabled its buttons before the save, so this one is enabled for the click to
        // count.
        group2.interactable = true;
        t.Host.Click(new System.Numerics.Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2)));

        Assert.False(menu.bnts[5].interactable);
        var preset = menu.c2.GetBehaviour<ZelmorSmoothUi3DCamera1>()!;
        // These are mode 5's targets, so the click went through the button's saved target,
        // operation and argument.
        Assert.Equal((86f, 10f), (preset.targetX, preset.targetY));
        Assert.False(menu.Ccamrea!.Object.ActiveSelf);
        // The model isn't in the file: the play waits for it.
        Assert.Equal("", menu.c3!.GetBehaviour<AnimationPlayer>()!.PendingClip);
    }
}
