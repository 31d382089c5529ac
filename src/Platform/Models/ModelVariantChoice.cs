using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>Puts one of a model's material variants on every part placed below an object.</summary>
public static class ModelVariantChoice
{
    /// <summary>Chooses the variant (-1: the file's own materials) on each mesh below the holder; false when the index is out of range.</summary>
    public static bool Choose(SceneObject holder, ModelAsset asset, int variant)
    {
        if (variant < -1 || variant >= asset.Variants.Count)
        {
            return false;
        }

        foreach (var r in holder.GetBehavioursInChildren<MeshRenderer>())
        {
            if (r.Asset == asset)
            {
                r.Variant = variant;
            }
        }

        return true;
    }
}
