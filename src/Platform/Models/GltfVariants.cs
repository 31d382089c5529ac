/*
 * Reads a glTF file's variant names and turns each primitive's mappings into a lookup table from
 * variant number to material number. Read is the way in: it collects the names first, then walks
 * the meshes and passes each primitive that carries the extension to ReadPrimitive, which checks
 * the mappings and stores a table. For then answers from those tables by mesh and primitive
 * position. Bad mappings go to the warn callback and do not stop the read.
 */
using System.Text.Json;

namespace Showroom.Platform.Models;

/// <summary>
/// Material variants (KHR_materials_variants): the file's named choices, and per primitive which
/// material each choice gives it. A mapping naming no material, a material or a variant out of
/// range is left out with one line; the rest of the variants work.
/// </summary>
internal sealed class GltfVariants
{
    public const string Extension = "KHR_materials_variants";

    /// <summary>
    /// Keyed by position in the file. Each array has one slot per name, and a primitive that no
    /// variant changes has no entry, which is why For returns null for it. For hands out the stored
    /// array itself, so a caller's write would change later answers.
    /// </summary>
    private readonly Dictionary<(int Mesh, int Primitive), int[]> _mappings = [];

    private GltfVariants(IReadOnlyList<string> names) => Names = names;

    public IReadOnlyList<string> Names { get; }

    public static GltfVariants Read(GltfContainer file, int materialCount, Action<string> warn)
    {
        var names = new List<string>();
        if (GltfJson.TryExtension(file.Root, Extension, out var root) && GltfJson.TryProp(root, "variants", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in list.EnumerateArray())
            {
                // Mappings refer to variants by position, so a nameless one still takes a slot;
                // skipping it would shift the later ones. A nameless second entry becomes "variant
                // 1".
                names.Add(GltfJson.String(v, "name") is { Length: > 0 } n ? n : $"variant {names.Count}");
            }
        }

        var variants = new GltfVariants(names);
        var meshIndex = 0;
        foreach (var mesh in file.Array("meshes"))
        {
            var primitiveIndex = 0;
            if (GltfJson.TryProp(mesh, "primitives", out var primitives) && primitives.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in primitives.EnumerateArray())
                {
                    if (GltfJson.TryExtension(p, Extension, out var ext))
                    {
                        variants.ReadPrimitive(ext, meshIndex, primitiveIndex, materialCount, warn);
                    }

                    // Counts primitives without the extension too, so the key stays the position
                    // in the file.
                    primitiveIndex++;
                }
            }

            meshIndex++;
        }

        return variants;
    }

    /// <summary>Per variant the material the primitive takes (-1: its own), or null when no variant changes it.</summary>
    public int[]? For(int mesh, int primitive) => _mappings.GetValueOrDefault((mesh, primitive));

    private void ReadPrimitive(JsonElement ext, int mesh, int primitive, int materialCount, Action<string> warn)
    {
        if (!GltfJson.TryProp(ext, "mappings", out var mappings) || mappings.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var where = $"primitive {primitive} of mesh {mesh}";
        // With three variants, a mapping of material 5 to variants 0 and 2 gives [5, -1, 5]. If
        // two mappings name the same variant, the later one wins.
        var table = Enumerable.Repeat(-1, Names.Count).ToArray();
        var index = 0;
        foreach (var mapping in mappings.EnumerateArray())
        {
            var material = GltfJson.Int(mapping, "material");
            if (material < 0 || material >= materialCount)
            {
                warn(material < 0
                    ? $"variant mapping {index} of {where} names no material; it is left out"
                    : $"variant mapping {index} of {where} names material {material}, past the {materialCount} the file has; it is left out");
            }
            else if (!GltfJson.TryProp(mapping, "variants", out var chosen) || chosen.ValueKind != JsonValueKind.Array)
            {
                warn($"variant mapping {index} of {where} names no variants; it is left out");
            }
            else
            {
                foreach (var v in chosen.EnumerateArray())
                {
                    if (GltfJson.TryInt(v, out var k) && k >= 0 && k < Names.Count)
                    {
                        table[k] = material;
                    }
                    else
                    {
                        warn($"variant mapping {index} of {where} names variant {v}, past the {Names.Count} the file has; that one is left out");
                    }
                }
            }

            // Rejected mappings count too, so warnings give the position in the file.
            index++;
        }

        if (table.Any(m => m >= 0))
        {
            _mappings[(mesh, primitive)] = table;
        }
    }
}
