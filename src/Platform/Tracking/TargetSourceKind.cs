namespace Showroom.Platform.Tracking;

public enum TargetSourceKind
{
    ImageFile = 0,
}

/// <summary>How an image target's path is read.</summary>
public enum TargetPathKind
{
    Absolute = 0,
    RelativeToAssets = 1,
    RelativeToDataFolder = 2,
}
