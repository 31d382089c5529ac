using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Models;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// Offers the paint choice in a showroom (a scene from a bundle) whose vehicle has material variants: once the vehicle's
/// model has arrived, a row of swatches goes on the scene's canvas. The choice is kept per bundle
/// id for the program's life (not stored), so going back into a showroom shows the paint chosen.
/// </summary>
public sealed class PaintChoices(World world) : IFramePump
{
    private readonly Dictionary<string, int> _chosen = [];
    private int _scenesSeen = -1;
    private PaintSwatchRow? _row;
    private ModelAsset? _lookedAt;

    /// <summary>The variant chosen for a bundle, if any was.</summary>
    public int? ChosenFor(string bundle) => _chosen.TryGetValue(bundle, out var v) ? v : null;

    public void Pump()
    {
        if (world.Scenes.History.Count != _scenesSeen)
        {
            _scenesSeen = world.Scenes.History.Count;
            _row = null;
            _lookedAt = null;
        }

        if (_row != null)
        {
            return;
        }

        // Only a model seen for the first time is looked into, so a showroom without variants costs a glance a frame.
        var vehicle = world.Drawables.Meshes.FirstOrDefault(r => r.Asset is { Variants.Count: > 0 });
        var asset = vehicle?.Asset ?? world.Drawables.Meshes.FirstOrDefault(r => r.Asset != null)?.Asset;
        if (asset == null || asset == _lookedAt)
        {
            return;
        }

        _lookedAt = asset;
        // Showrooms come in bundles; the program's own scenes (the model viewer has its own list) get no row.
        var bundle = world.Bundles.Loaded.FirstOrDefault(b => b.HasScene(world.Scenes.ActiveSceneName))?.Manifest.Id;
        var holder = vehicle?.Object.GetBehaviourInParents<ModelInstance>()?.Object;
        var canvas = world.FindBehaviours<Canvas>().Where(c => c.IsRootCanvas).OrderBy(c => c.Object.Name == "Canvas" ? 0 : 1).FirstOrDefault();
        if (bundle == null || vehicle == null || holder == null || canvas == null)
        {
            return;
        }

        _row = PaintSwatchRow.Build(world, canvas.Object, holder, asset, ChosenFor(bundle) ?? -1, v => _chosen[bundle] = v);
    }
}

/// <summary>
/// The row of paint swatches, one round swatch a variant in the variant's base colour, the chosen one
/// ringed. Portrait: centred above the "click a ball" hint; landscape: the same, in the left half.
/// </summary>
public sealed class PaintSwatchRow : Behaviour
{
    public const float Size = 84f;
    public const float Gap = 24f;

    /// <summary>Above the mode menu, its captions and the hover hint, in canvas units from the bottom.</summary>
    public const float Bottom = 510f;

    private readonly List<Image> _rings = [];
    private SceneObject? _holder;
    private ModelAsset? _asset;
    private Action<int>? _chosen;

    public int Current { get; private set; } = -1;

    public static PaintSwatchRow Build(World world, SceneObject canvas, SceneObject holder, ModelAsset asset, int chosen, Action<int> onChoose)
    {
        var rowObject = world.CreateObject("Paint Swatches", canvas);
        var width = (asset.Variants.Count * (Size + Gap)) - Gap;
        var box = rowObject.AddBehaviour<RectBox>();
        (box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta, box.anchoredPosition) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(width, Size), new Vector2(0f, Bottom));
        var landscape = rowObject.AddBehaviour<LandscapeBox>();
        var leftQuarter = new Vector2(0.25f, 0f);
        (landscape.anchorMin, landscape.anchorMax, landscape.pivot, landscape.sizeDelta, landscape.anchoredPosition) = (leftQuarter, leftQuarter, new Vector2(0.5f, 0f), new Vector2(width, Size), new Vector2(0f, Bottom));
        var row = rowObject.AddBehaviour<PaintSwatchRow>();
        (row._holder, row._asset, row._chosen) = (holder, asset, onChoose);
        for (var i = 0; i < asset.Variants.Count; i++)
        {
            row._rings.Add(row.Swatch(rowObject, i, width));
        }

        row.Choose(chosen, remember: false);
        world.Log.Log($"Showroom: {asset.Variants.Count} paints to choose from ({string.Join(", ", asset.Variants)})");
        return row;
    }

    /// <summary>Puts the variant on the vehicle (-1: the file's own paint) and rings its swatch.</summary>
    public void Choose(int variant, bool remember = true)
    {
        if (_holder == null || _asset == null || !ModelVariantChoice.Choose(_holder, _asset, variant))
        {
            return;
        }

        Current = variant;
        for (var i = 0; i < _rings.Count; i++)
        {
            _rings[i].colour = i == variant ? Colour.FromHex("#F2F5F8FF") : Colour.FromHex("#0B0F1499");
        }

        if (remember)
        {
            _chosen?.Invoke(variant);
            Log($"Showroom: paint '{_asset.Variants[variant]}'");
        }
    }

    private Image Swatch(SceneObject row, int index, float width)
    {
        var ringObject = World.CreateObject($"Paint {index}", row);
        var box = ringObject.AddBehaviour<RectBox>();
        (box.anchorMin, box.anchorMax, box.pivot, box.sizeDelta) = (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(Size, Size));
        box.anchoredPosition = new Vector2(index * (Size + Gap), 0f);
        var ring = ringObject.AddBehaviour<Image>();
        ring.cornerRadius = Size / 2;
        var button = ringObject.AddBehaviour<Button>();
        button.OnClick.AddListener(() => Choose(index));

        var fillObject = World.CreateObject("Colour", ringObject);
        var fillBox = fillObject.AddBehaviour<RectBox>();
        (fillBox.anchorMin, fillBox.anchorMax, fillBox.sizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-16f, -16f));
        var fill = fillObject.AddBehaviour<Image>();
        fill.cornerRadius = (Size - 16f) / 2;
        fill.colour = SwatchColour(index);
        fill.raycastTarget = false;
        return ring;
    }

    // The base colour the variant gives the first part it changes, as sRGB for the interface.
    private Colour SwatchColour(int variant)
    {
        foreach (var mesh in _asset!.Meshes)
        {
            foreach (var p in mesh.Primitives)
            {
                if (p.VariantMaterials is { } table && variant < table.Length && table[variant] >= 0)
                {
                    var c = _asset.Materials[table[variant]].BaseColour;
                    static float Srgb(float v) => v <= 0.0031308f ? v * 12.92f : (1.055f * MathF.Pow(v, 1f / 2.4f)) - 0.055f;
                    return new Colour(Srgb(c.X), Srgb(c.Y), Srgb(c.Z), 1f);
                }
            }
        }

        return Colour.FromHex("#808080FF");
    }
}
