/*
 * Runs the program with --model on a present, a missing and a wrongly named file, and checks the
 * exit code and the message.
 */
using Showroom.Tests.Models;

namespace Showroom.Tests.Program;

public sealed class ModelOptionTests : IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("tri.glb", 0, "Viewer: '")]
    [InlineData("absent.glb", 2, "showroom: --model: there is no file")]
    [InlineData("tri.obj", 2, "showroom: --model needs a .glb or .gltf file")]
    public void The_program_opens_a_model_file_in_the_viewer_or_refuses_the_option(string file, int exit, string expected)
    {
        var content = Directory.CreateDirectory(Path.Combine(_home.Root, "content")).FullName;
        var f = new GltfFixture();
        f.Scene.CreateNode("tri").Mesh = f.Mesh("tri", GltfFixture.Triangle);
        foreach (var name in new[] { "tri.glb", "tri.obj" })
        {
            // Both files hold the same valid GLB bytes, so tri.obj can only be refused for its
            // extension; absent.glb is deliberately not written.
            File.WriteAllBytes(Path.Combine(_home.Root, name), f.Glb());
        }

        using var run = new ProgramRun(_home, "run", "--headless", "--content-dir", content, "--model", Path.Combine(_home.Root, file), "--seconds", "1");

        Assert.Equal(exit, run.WaitForExit());
        // Success is reported in the log on standard output and must name the full path; a refusal
        // goes to standard error.
        var output = exit == 0 ? run.Lines : run.Errors.Split('\n');
        Assert.Contains(output, l => l.StartsWith(expected, StringComparison.Ordinal) && (exit != 0 || l.Contains(Path.Combine(_home.Root, file))));
    }
}
