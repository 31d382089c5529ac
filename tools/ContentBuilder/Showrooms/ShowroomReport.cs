/*
 * Keeps the results of a showroom build and renders them as plain text, one finding a line.
 * ShowroomBuilder.Build constructs it last, from the model, the fit, the clips and the collected
 * problems, and ShowroomOutput.WriteFolder saves what Text returns. BundleBytes is the one value
 * set after construction, so it has to be set before Text is called for the bundle's size to
 * appear.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>What the command built and chose: the model's size, the views, the points placed, and what it guessed.</summary>
public sealed class ShowroomReport
{
    private readonly ModelAsset _asset;
    private readonly VehicleFit _fit;
    private readonly ShowroomClips _clips;
    /// <summary>
    /// Unmatched points, named clips the model lacks and balls not placed, joined by Build, which
    /// throws on them unless AllowMissing is set.
    /// </summary>
    private readonly IReadOnlyList<string> _faults;
    private readonly IReadOnlyList<string> _notes;

    internal ShowroomReport(ModelAsset asset, VehicleFit fit, ShowroomClips clips, int placed, int points, IReadOnlyList<string> faults, IReadOnlyList<string> notes)
    {
        (_asset, _fit, _clips, _faults, _notes) = (asset, fit, clips, faults, notes);
        (Placed, Points) = (placed, points);
    }

    public int Placed { get; }

    public int Points { get; }

    public string Front => _fit.Front;

    public float Scale => _fit.Scale;

    /// <summary>The fixed viewpoints or look-around standpoints the command found outside the cabin.</summary>
    public IReadOnlyList<string> Warnings => _fit.Warnings;

    public IReadOnlyList<string> Guesses => _fit.Guesses;

    /// <summary>
    /// Counts a mesh once however many nodes draw it, and skips primitives that aren't triangle
    /// lists. Three indices make a triangle, so 36 indices count as 12.
    /// </summary>
    public long Triangles => _asset.Meshes.SelectMany(m => m.Primitives).Where(p => p.Topology == PrimitiveTopology.Triangles).Sum(p => (long)p.Indices.Length / 3);

    /// <summary>Size of the packed bundle, once packed.</summary>
    public long? BundleBytes { get; set; }

    public string Text()
    {
        var t = new StringBuilder();
        // Taking a FormattableString leaves the numbers unformatted until here, where the
        // invariant culture gives them a decimal point whatever the machine's locale.
        void Line(FormattableString s) => t.Append(s.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // A negative mesh index marks a node without a mesh. Nodes are counted here, so two
        // sharing one mesh are two parts.
        var parts = _asset.Nodes.Count(n => n.Mesh >= 0);
        Line($"model: {_asset.Nodes.Count} nodes, {parts} parts with meshes (each with a mesh collider), {Triangles} triangles, {_asset.Materials.Count} materials");
        Line($"textures: {_asset.Textures.Count}{(_asset.Textures.Count > 0 ? ": " + string.Join(", ", _asset.Textures.Select(x => $"{x.Width}x{x.Height}")) : "")}");
        Line($"clips: {(_clips.All.Count > 0 ? string.Join(", ", _clips.All) : "none")}; doors {_clips.Doors ?? "none (the cabin modes open nothing)"}, bonnet {_clips.Bonnet ?? "none"}, boot {_clips.Boot ?? "none"}");
        Line($"front: {_fit.Front}; metres per unit: {_fit.Scale:0.#####}");
        // X is the length because the fit has already turned the vehicle's front to +X.
        var size = _fit.World.Size;
        Line($"vehicle in the showroom: {size.X:0.00} m long, {size.Y:0.00} m high, {size.Z:0.00} m wide; standing at {V(_fit.Position)}, its box {V(_fit.World.Min)} to {V(_fit.World.Max)}");
        Line($"arrival view: {_fit.ArrivalDistance:0.00} m from {V(_fit.World.Centre)}; look-around pivot {V(_fit.CabinPivot)}");
        Line($"points placed: {Placed} of {Points}");
        // Left out while the size is null; 3145728 bytes would read as 3.0 MiB.
        if (BundleBytes is { } bytes)
        {
            Line($"bundle: {bytes} bytes ({bytes / 1048576.0:0.0} MiB)");
        }

        foreach (var g in Guesses)
        {
            Line($"guessed: {g}");
        }

        foreach (var w in Warnings)
        {
            Line($"warning: {w}");
        }

        foreach (var f in _faults)
        {
            Line($"not placed: {f}");
        }

        foreach (var n in _notes)
        {
            Line($"model note: {n}");
        }

        return t.ToString();
    }

    /// <summary>
    /// Sets the culture itself, since Line receives the result as a finished string.
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.00}, {v.Y:0.00}, {v.Z:0.00}]");
}
