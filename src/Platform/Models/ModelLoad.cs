using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>A model being read for a caller that opens it directly; done at a frame's background-results stage.</summary>
public sealed class ModelLoad : IAsyncOperation
{
    internal ModelLoad(string key) => Key = key;

    public string Key { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The model, or null while loading or when it couldn't be read.</summary>
    public ModelAsset? Asset { get; private set; }

    /// <summary>Why the model couldn't be read, or null.</summary>
    public string? Error { get; private set; }

    internal void Complete(ModelAsset? asset, string? error)
    {
        Asset = asset;
        Error = error;
        IsDone = true;
    }
}
