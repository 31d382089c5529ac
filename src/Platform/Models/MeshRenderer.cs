using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// Draws one mesh of a model at its object's placement. The scene names the model by its path in
/// the scene's bundle (or under assets/) and the mesh by its index; the asset arrives when its
/// load finishes, and until then nothing is drawn or hit.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Path of the .glb/.gltf inside the scene's bundle, or under assets/ for built-in scenes.</summary>
    public string model = "";

    /// <summary>Index of the mesh in the model that it draws; -1 draws nothing.</summary>
    public int mesh = -1;

    /// <summary>The layer it is on, tested against a camera's culling mask.</summary>
    public int layer;

    /// <summary>Whether it casts a shadow from the key light.</summary>
    public bool castShadows = true;

    /// <summary>The loaded model, or null while loading or when it couldn't be read.</summary>
    public ModelAsset? Asset { get; internal set; }

    /// <summary>The material variant it draws, an index into the asset's variants; -1 draws the file's own materials. Chosen at run time, not kept in scenes.</summary>
    public int Variant { get; set; } = -1;

    /// <summary>The material a primitive of its mesh draws with in the chosen variant (-1: the default one).</summary>
    public int MaterialOf(MeshPrimitive p) =>
        Variant >= 0 && p.VariantMaterials is { } table && Variant < table.Length && table[Variant] >= 0 ? table[Variant] : p.Material;

    public ModelMesh? Mesh => Asset is { } a && mesh >= 0 && mesh < a.Meshes.Count ? a.Meshes[mesh] : null;

    /// <summary>How its mesh is bent now (skin, morph weights); null when nothing bends it or the model isn't here.</summary>
    public MeshPose? Pose
    {
        get
        {
            if (_posed != (Asset, mesh))
            {
                _posed = (Asset, mesh);
                _pose = MeshPose.For(this);
            }

            return _pose;
        }
    }

    /// <summary>The box around the mesh as drawn now, in its object's space.</summary>
    public Bounds LocalBounds => Pose?.Bounds ?? Mesh?.Bounds ?? Bounds.Empty;

    private MeshPose? _pose;
    private (ModelAsset?, int) _posed;

    /// <summary>The library entry it holds, so it is let go of exactly once.</summary>
    internal string? LibraryKey { get; set; }

    protected internal override void OnCreate() => World.Models.Acquire(this);

    protected internal override void OnDestroy() => World.Models.Release(this);

    protected internal override void OnEnable() => World.Drawables.Meshes.Add(this);

    protected internal override void OnDisable() => World.Drawables.Meshes.Remove(this);
}
