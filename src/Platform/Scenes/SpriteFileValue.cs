namespace Showroom.Platform.Scenes;

/// <summary>A sprite field's value as read: the file under the sprite folder, loaded when the scene is built.</summary>
internal sealed record SpriteFileValue(string FileName);
