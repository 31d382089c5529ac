namespace Showroom.Platform.Scenes;

/// <summary>A scene file that can't be built, with the file, object and field it stopped at.</summary>
public sealed class SceneFileException(string message, Exception? inner = null) : Exception(message, inner)
{
}
