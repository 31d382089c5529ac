namespace Showroom.Platform.Media;

/// <summary>What the path given to <see cref="MediaPlayer.OpenMedia"/> is relative to.</summary>
public enum MediaPathKind
{
    AbsolutePathOrUrl = 0,

    /// <summary>Under the program's assets folder (<see cref="MediaService.AssetsFolder"/>).</summary>
    RelativeToAssets = 1,

    /// <summary>Under the persistent data folder.</summary>
    RelativeToDataFolder = 2,
}
