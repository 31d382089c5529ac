/*
 * Checks two controls that scenes use: ClearData on the bridge, which empties the data folder, and
 * the dian message on a close control, which hides its parent panel. The clearing tests build a
 * small tree with Write, open the start scene through Bridge to reach the live behaviour, call
 * ClearData and then look at the disk. xUnit makes a new instance for each test, so each one works
 * in its own TestWorld until Dispose ends it.
 */
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Module;

public sealed class HostControlTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private loadMessge Bridge()
    {
        _t.World.Scenes.OpenNow(HostNames.StartScene);
        return _t.World.FindObject(HostNames.BridgeObject)!.GetBehaviour<loadMessge>()!;
    }

    /// <summary>
    /// The file's text is its own relative path, and parent folders are made as needed.
    /// </summary>
    private void Write(string relative)
    {
        var path = Path.Combine(_t.DataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
    }

    [Fact]
    public void Clearing_data_empties_the_data_folder_but_keeps_it_and_the_preferences()
    {
        Write("top.txt");
        Write("AR识别图/a.jpg");
        Write("QuorvexAB/car/deep/bundle");
        Write("视频/7.mp4");
        Directory.CreateDirectory(Path.Combine(_t.DataPath, "empty"));
        _t.World.Preferences.SetInt(HostNames.ReturnFlag, 1);

        Bridge().ClearData();

        Assert.True(Directory.Exists(_t.DataPath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_t.DataPath));
        Assert.True(_t.World.Preferences.Has(HostNames.ReturnFlag));
        // The data folder was just found empty, so this file has to live outside it to survive.
        Assert.True(File.Exists(_t.PreferencesPath));
    }

    [Fact]
    public void Clearing_data_removes_links_in_the_cache_but_not_what_they_point_at()
    {
        var outside = Path.Combine(Path.GetTempPath(), "showroom-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            var kept = Path.Combine(outside, "kept.jpg");
            File.WriteAllText(kept, "kept");
            Write("AR识别图/a.jpg");
            Directory.CreateSymbolicLink(Path.Combine(_t.DataPath, "linked"), outside);
            // This link sits one level down, so a clear that looked for links only at the top
            // would delete kept.jpg through it.
            Directory.CreateSymbolicLink(Path.Combine(_t.DataPath, "AR识别图", "deep"), outside);
            File.CreateSymbolicLink(Path.Combine(_t.DataPath, "top.jpg"), kept);

            Bridge().ClearData();

            Assert.Empty(Directory.EnumerateFileSystemEntries(_t.DataPath));
            Assert.Equal("kept", File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Clearing_a_missing_data_folder_does_nothing()
    {
        var bridge = Bridge();
        Directory.Delete(_t.DataPath, recursive: true);
        // Counted after the scene has opened, so only lines logged by ClearData itself can fail
        // the test.
        var before = _t.Lines.Count;

        bridge.ClearData();

        Assert.False(Directory.Exists(_t.DataPath));
        Assert.Empty(_t.LinesSince(before));
    }

    [Fact]
    public void The_close_control_hides_only_the_panel_it_sits_in()
    {
        var canvas = _t.World.CreateObject("canvas");
        var panel = _t.World.CreateObject("panel", canvas);
        var close = _t.World.CreateObject("close", panel);
        close.AddBehaviour<jiance>();

        // The click forwarder reaches it by message, as scene controls do by name.
        Assert.True(close.SendMessage("dian"));

        Assert.False(panel.ActiveSelf);
        // ActiveSelf is the object's own flag, which close keeps although its parent is now
        // hidden.
        Assert.True(close.ActiveSelf);
        Assert.True(canvas.ActiveInHierarchy);
    }
}
