using Showroom.Platform.Engine;

namespace Showroom.Platform.Scenes;

/// <summary>An asynchronous scene opening: the file is read off the main thread and the scene swapped in at a frame's scene-change stage.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string sceneName, Task<ParsedScene>? parse)
    {
        SceneName = sceneName;
        Parse = parse;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while reading, 0.9 once read, 1 when the scene is in place.</summary>
    public float Progress => IsDone ? 1f : Parsed != null ? 0.9f : 0f;

    /// <summary>Why the scene did not open, or null.</summary>
    public string? Error { get; private set; }

    internal Task<ParsedScene>? Parse { get; }

    internal ParsedScene? Parsed { get; set; }

    internal void Complete(string? error)
    {
        Error = error;
        IsDone = true;
    }
}
