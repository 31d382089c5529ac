using Showroom.Platform.Media;
using Showroom.App.Content;
using Showroom.ContentBuilder;
using Showroom.Tests.Content;
using Showroom.Tests.Support;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>A test world on the built sample content served on loopback, started and stopped per test.</summary>
public abstract class ServedShowroom(BuiltContent content) : IClassFixture<BuiltContent>, IAsyncLifetime
{
    protected BuiltContent Content { get; } = content;

    protected ContentServer Server { get; private set; } = null!;

    protected TestWorld T { get; private set; } = null!;

    /// <summary>The world's media backend; none unless a test plays the panel's video.</summary>
    protected virtual IMediaBackend? Media => null;

    public async Task InitializeAsync()
    {
        Server = await ContentServer.StartAsync(Content.Dir, 0, null);
        T = new TestWorld(Server.BaseAddress, media: Media);
    }

    public async Task DisposeAsync()
    {
        T.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>Opens the first sample showroom and lets it settle.</summary>
    protected void Open()
    {
        Assert.NotNull(T.World.Bundles.LoadFromFile(ContentPaths.ToFilePath(Content.Dir, ContentPaths.Bundle("showroom_a"))));
        var load = T.World.Scenes.OpenAsync("showroom_a");
        Assert.True(T.Host.RunUntilReal(() => load.IsDone && !T.World.HasBackgroundWork));
        T.Host.Step(90);
        Assert.True(T.Host.RunUntilReal(() => !T.World.HasBackgroundWork && T.World.Routines.Count == 0));
        Assert.Null(load.Error);
    }
}
