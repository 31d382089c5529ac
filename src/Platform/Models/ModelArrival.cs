namespace Showroom.Platform.Models;

/// <summary>
/// Hands a model that is ready (loaded elsewhere, or built in memory) to the behaviours that
/// show and move it, as a finished load does.
/// </summary>
public static class ModelArrival
{
    public static void Deliver(MeshRenderer renderer, ModelAsset? asset) => renderer.Asset = asset;

    public static void Deliver(AnimationPlayer player, ModelAsset? asset) => player.Asset = asset;
}
