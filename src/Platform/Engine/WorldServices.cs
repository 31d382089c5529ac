using Showroom.Platform.Diagnostics;
using Showroom.Platform.Host;
using Showroom.Platform.Media;
using Showroom.Platform.Net;
using Showroom.Platform.Scenes;
using Showroom.Platform.Storage;
using Showroom.Platform.Tracking;

namespace Showroom.Platform.Engine;

/// <summary>Everything a world is given from outside; no service is found through a static.</summary>
public sealed class WorldServices
{
    public required EngineLog Log { get; init; }

    public required Preferences Preferences { get; init; }

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public required string PersistentDataPath { get; init; }

    public required TextResources Resources { get; init; }

    public required HttpService Http { get; init; }

    public required HostBridge Host { get; init; }

    public required BehaviourTypes Types { get; init; }

    public IReadOnlyList<ISceneSource> SceneSources { get; init; } = [];

    /// <summary>Decodes video and sound for the players; null leaves them reporting "no media backend".</summary>
    public IMediaBackend? Media { get; init; }

    /// <summary>Recognises image targets in camera frames; null leaves the trackers reporting "no tracking backend".</summary>
    public ITrackingBackend? Tracking { get; init; }
}
