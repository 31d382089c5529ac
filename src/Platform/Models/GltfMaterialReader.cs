/*
 * Builds a model's texture list and its materials, with texture references that index that list.
 * ReadTextures must run first: it decodes the images the textures use, pairs each with its
 * sampler, and returns a map from glTF texture number to list index. ReadMaterials takes that map
 * and list, reads each material from both the library's channels and the raw JSON, lets
 * GltfMaterialLobes add the extensions, and then settles colour spaces. That last step can
 * lengthen the list and redirect references, so callers must use the list it returns and not the
 * one they passed in.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using System.Text.Json;
using StbImageSharp;
using GltfAlpha = SharpGLTF.Schema2.AlphaMode;
using GltfImage = SharpGLTF.Schema2.Image;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Showroom.Platform.Models;

/// <summary>
/// Textures (PNG and JPEG decoded in parallel, within the pixel limits) and metallic-roughness
/// materials. A texture that is missing, undecodable or too large is left out with a line, and
/// the materials using it draw their factor colour.
/// </summary>
internal sealed class GltfMaterialReader(GltfContainer file, ModelLimits limits, Action<string> warn)
{
    /// <summary>The model's textures, and for each glTF texture its index among them (-1 when left out).</summary>
    public (List<ModelTexture> Textures, int[] Map) ReadTextures(ModelRoot root)
    {
        // Indexed by the file's image number. A null entry is an image that no texture uses, or
        // one that was refused or failed to decode.
        var images = DecodeImages(root);
        var textures = new List<ModelTexture>();
        var map = new int[root.LogicalTextures.Count];
        foreach (var t in root.LogicalTextures)
        {
            // Set before any early exit, since the array's initial 0 would point at the first kept
            // texture.
            map[t.LogicalIndex] = -1;
            var image = PickImage(t);
            if (image == null)
            {
                warn($"texture {t.LogicalIndex} has no image; it is left out");
                continue;
            }

            // No warning here: DecodeImages picks images the same way and has already reported
            // this one.
            if (images[image.LogicalIndex] is not { } decoded)
            {
                continue;
            }

            // The index is taken before the add. Left-out textures leave no gap, so if texture 0
            // fails, texture 1 maps to 0. Two textures sharing an image get an entry each, as
            // their samplers may differ.
            map[t.LogicalIndex] = textures.Count;
            textures.Add(WithSampler(decoded, t.Sampler));
        }

        return (textures, map);
    }

    /// <summary>
    /// The materials, and the textures with their colour space set by use: colour slots (base
    /// colour, emissive) read sRGB, data slots linear; a texture used both ways gets a second entry.
    /// </summary>
    public static (List<ModelMaterial> Materials, List<ModelTexture> Textures) ReadMaterials(GltfContainer file, ModelRoot root, int[] textureMap, List<ModelTexture> textures)
    {
        // A material without a JSON entry gets an undefined element below, from which the GltfJson
        // reads return their fallbacks.
        var json = file.Array("materials").ToList();
        var materials = root.LogicalMaterials.Select(m => GltfMaterialLobes.Read(Read(m, json.ElementAtOrDefault(m.LogicalIndex), textureMap), json.ElementAtOrDefault(m.LogicalIndex), textureMap)).ToList();
        return ColourSpaces(materials, textures);
    }

    /// <summary>
    /// Sorts texture use into colour and data, then splits the textures found in both. Indices
    /// already handed out stay valid, because copies are only appended.
    /// </summary>
    private static (List<ModelMaterial>, List<ModelTexture>) ColourSpaces(List<ModelMaterial> materials, List<ModelTexture> textures)
    {
        var colour = new HashSet<int>();
        var data = new HashSet<int>();
        foreach (var m in materials)
        {
            foreach (var r in new[] { m.BaseColourTexture, m.EmissiveTexture })
            {
                if (r is { } t)
                {
                    colour.Add(t.Texture);
                }
            }

            foreach (var r in new[] { m.MetallicRoughnessTexture, m.NormalTexture, m.OcclusionTexture })
            {
                if (r is { } t)
                {
                    data.Add(t.Texture);
                }
            }

            // The extension lobes report for themselves whether a slot holds colour, so a new lobe
            // texture has to be listed by LobeTextures to be counted here.
            foreach (var (t, isColour) in m.LobeTextures())
            {
                (isColour ? colour : data).Add(t.Texture);
            }
        }

        // Colour use wins the original entry; a texture with no colour use is passed on as it
        // came.
        var result = textures.Select((t, i) => colour.Contains(i) ? t.InSpace(srgb: true) : t).ToList();
        var linearCopy = new Dictionary<int, int>();
        // With three textures and number 1 used as both base colour and occlusion, entry 1 is
        // sRGB, a linear copy is added as entry 3, and linearCopy[1] is 3. Sorting makes the order
        // of the copies the same on each run.
        foreach (var i in colour.Intersect(data).Order())
        {
            linearCopy[i] = result.Count;
            result.Add(textures[i].InSpace(srgb: false));
        }

        // Redirects a reference to the linear copy if there is one, keeping its coordinate set and
        // transform; null and other references come back unchanged.
        TextureRef? Linear(TextureRef? r) => r is { } t && linearCopy.TryGetValue(t.Texture, out var copy) ? t with { Texture = copy } : r;
        // Only data slots are redirected; base colour and emissive go on using the original entry.
        // With no copies the materials pass through as they are.
        var remapped = materials.Select(m => linearCopy.Count == 0 ? m : (m with
        {
            MetallicRoughnessTexture = Linear(m.MetallicRoughnessTexture),
            NormalTexture = Linear(m.NormalTexture),
            OcclusionTexture = Linear(m.OcclusionTexture),
        }).MapLobeTextures((t, isColour) => isColour ? t : Linear(t))).ToList();
        return (remapped, result);
    }

    /// <summary>
    /// Factors and texture choices come from the library's channels. The JSON supplies the texture
    /// transforms and the unlit flag. A channel the material lacks gives the fallback beside it and
    /// no texture.
    /// </summary>
    private static ModelMaterial Read(GltfMaterial m, JsonElement json, int[] textureMap)
    {
        // Diffuse serves as the base colour only when the material has no BaseColor channel.
        var baseColour = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
        var metalRough = m.FindChannel("MetallicRoughness");
        var normal = m.FindChannel("Normal");
        var occlusion = m.FindChannel("Occlusion");
        var emissive = m.FindChannel("Emissive");
        // When the object is absent pbr is undefined, and Slot then returns an undefined element,
        // which means no transform.
        GltfJson.TryProp(json, "pbrMetallicRoughness", out var pbr);
        return new ModelMaterial
        {
            Name = m.Name ?? "",
            BaseColour = baseColour?.Color ?? Vector4.One,
            BaseColourTexture = Ref(baseColour, Slot(pbr, "baseColorTexture"), textureMap),
            Metallic = metalRough?.GetFactor("MetallicFactor") ?? 1f,
            Roughness = metalRough?.GetFactor("RoughnessFactor") ?? 1f,
            MetallicRoughnessTexture = Ref(metalRough, Slot(pbr, "metallicRoughnessTexture"), textureMap),
            NormalTexture = Ref(normal, Slot(json, "normalTexture"), textureMap),
            NormalScale = normal?.GetFactor("NormalScale") ?? 1f,
            OcclusionTexture = Ref(occlusion, Slot(json, "occlusionTexture"), textureMap),
            OcclusionStrength = occlusion?.GetFactor("OcclusionStrength") ?? 1f,
            Emissive = emissive is { } e ? new Vector3(e.Color.X, e.Color.Y, e.Color.Z) * Strength(e) : Vector3.Zero,
            EmissiveTexture = Ref(emissive, Slot(json, "emissiveTexture"), textureMap),
            AlphaMode = m.Alpha switch
            {
                GltfAlpha.MASK => AlphaMode.Mask,
                GltfAlpha.BLEND => AlphaMode.Blend,
                _ => AlphaMode.Opaque,
            },
            AlphaCutoff = m.AlphaCutoff,
            DoubleSided = m.DoubleSided,
            Unlit = GltfJson.TryExtension(json, "KHR_materials_unlit", out _),
        };
    }

    private static JsonElement Slot(JsonElement owner, string name) => GltfJson.TryProp(owner, name, out var slot) ? slot : default;

    /// <summary>
    /// Scales the emissive colour and may push it above 1: colour (1, 0.5, 0) at strength 4 gives
    /// (4, 2, 0). The parameter is looked for first, and without it the strength is 1, which leaves
    /// the colour alone.
    /// </summary>
    private static float Strength(MaterialChannel emissive) =>
        emissive.Parameters.Any(p => p.Name == "EmissiveStrength") ? emissive.GetFactor("EmissiveStrength") : 1f;

    /// <summary>
    /// Gives null when the channel is absent, names no texture, or names one that was left out, so
    /// the material falls back to its factor alone.
    /// </summary>
    private static TextureRef? Ref(MaterialChannel? channel, JsonElement slot, int[] textureMap)
    {
        if (channel?.Texture is not { } t || t.LogicalIndex >= textureMap.Length || textureMap[t.LogicalIndex] < 0)
        {
            return null;
        }

        // The coordinate set passed here is the slot's own; a texture transform in the JSON may
        // still replace it.
        return Ref(textureMap[t.LogicalIndex], channel.Value.TextureCoordinate, slot);
    }

    /// <summary>A texture slot's reference with its coordinate set and transform, as the slot's JSON has them.</summary>
    internal static TextureRef Ref(int texture, int texCoord, JsonElement slot)
    {
        // Stays null without the extension. When it is present, the fallbacks of zero offset, zero
        // rotation and unit scale make a missing or malformed member change nothing.
        UvTransform? transform = null;
        if (GltfJson.TryExtension(slot, "KHR_texture_transform", out var x))
        {
            transform = new UvTransform(GltfJson.Vector2(x, "offset", Vector2.Zero), GltfJson.Float(x, "rotation", 0f), GltfJson.Vector2(x, "scale", Vector2.One));
            if (GltfJson.TryProp(x, "texCoord", out var set) && GltfJson.TryInt(set, out var s) && s >= 0)
            {
                // The transform's coordinate set overrides the slot's: slot 0 with transform 1
                // gives 1. A negative or non-integer value is ignored.
                texCoord = s;
            }
        }

        return new TextureRef(texture, texCoord, transform);
    }

    /// <summary>A PNG or JPEG among the texture's images (an extension may add another format with a fallback), else its first.</summary>
    private static GltfImage? PickImage(GltfTexture t) =>
        new[] { t.PrimaryImage, t.FallbackImage }.FirstOrDefault(i => i != null && Bytes(i) is { } b && (b.IsPng || b.IsJpg)) ?? t.PrimaryImage ?? t.FallbackImage;

    /// <summary>The image's encoded bytes, or null when they lie outside its buffer or it names none.</summary>
    private static SharpGLTF.Memory.MemoryImage? Bytes(GltfImage image)
    {
        try
        {
            return image.Content;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The library finds out only when asked; the caller reports the image as unreadable.
            return null;
        }
    }

    /// <summary>
    /// Without a sampler a texture repeats, filters linearly and has the last argument true. That
    /// argument is false only for the plain NEAREST and LINEAR minification filters, which use no
    /// mipmaps. NEAREST_MIPMAP_LINEAR gives Nearest with true, as only the first half of the name
    /// sets the filter.
    /// </summary>
    private static ModelTexture WithSampler(Rendering.Texture image, TextureSampler? s) => new(
        image,
        Wrap(s?.WrapS ?? TextureWrapMode.REPEAT),
        Wrap(s?.WrapT ?? TextureWrapMode.REPEAT),
        s?.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Nearest : TextureFilter.Linear,
        s?.MinFilter is TextureMipMapFilter.NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR ? TextureFilter.Nearest : TextureFilter.Linear,
        s?.MinFilter is null or TextureMipMapFilter.DEFAULT or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST
            or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR or TextureMipMapFilter.LINEAR_MIPMAP_LINEAR);

    private static TextureWrap Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.CLAMP_TO_EDGE => TextureWrap.ClampToEdge,
        TextureWrapMode.MIRRORED_REPEAT => TextureWrap.MirroredRepeat,
        _ => TextureWrap.Repeat,
    };

    /// <summary>Sizes are read from the headers first, so the limits hold before any pixel is decoded.</summary>
    private Rendering.Texture?[] DecodeImages(ModelRoot root)
    {
        // Only images picked for some texture count. The rest are neither decoded nor reported,
        // and take nothing from the pixel budget.
        var used = root.LogicalTextures.Select(PickImage).Where(i => i != null).Select(i => i!.LogicalIndex).ToHashSet();
        var images = root.LogicalImages;
        var accepted = new bool[images.Count];
        long total = 0;
        // This pass runs in order on one thread, because the running total decides which images
        // fit and must not depend on timing.
        foreach (var image in images)
        {
            if (!used.Contains(image.LogicalIndex))
            {
                continue;
            }

            var name = Describe(image);
            if (Bytes(image) is not { } content)
            {
                warn($"{name} can't be read (its data lies outside its buffer, or it names none); materials using it draw their factor colour");
                continue;
            }

            var bytes = content.Content;
            if (bytes.Length == 0)
            {
                warn($"{name} is missing; materials using it draw their factor colour");
                continue;
            }

            if (ImageHeader.Size(bytes.Span) is not { } i)
            {
                warn($"{name} can't be decoded (not a readable PNG or JPEG); materials using it draw their factor colour");
                continue;
            }

            // Widened before multiplying: 65,536 x 65,536 is 4,294,967,296, more than an int
            // holds.
            var pixels = (long)i.Width * i.Height;
            // A refused image adds nothing to the total, so a later, smaller one may still fit.
            // With a model limit of 100 pixels, images of 60, 50 and 30 leave the first and third
            // accepted.
            if (pixels > limits.MaxTexturePixels || total + pixels > limits.MaxTotalTexturePixels)
            {
                warn($"{name} is {i.Width} x {i.Height}, past the limit of {limits.MaxTexturePixels} pixels a texture ({limits.MaxTotalTexturePixels} a model); materials using it draw their factor colour");
                continue;
            }

            total += pixels;
            accepted[image.LogicalIndex] = true;
        }

        var decoded = new Rendering.Texture?[images.Count];
        var failures = new string?[images.Count];
        // Each iteration writes only to its own slot of decoded and failures, so no lock is
        // needed. Warnings are kept back until the loop ends, so warn isn't called from several
        // threads and the lines come out in image order.
        Parallel.For(0, images.Count, k =>
        {
            if (!accepted[k])
            {
                return;
            }

            // A damaged image costs only itself. Running out of memory is not caught here, so it
            // ends the whole load.
            try
            {
                // Asks for four channels whatever the picture has, so grey and RGB images arrive
                // in the same layout as RGBA.
                var result = ImageResult.FromMemory(images[k].Content.Content.ToArray(), ColorComponents.RedGreenBlueAlpha);
                decoded[k] = Rendering.Texture.FromDecoded(new Net.DecodedImage(result.Width, result.Height, result.Data));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The decoder reports a damaged picture with plain exceptions of several kinds.
                failures[k] = $"{Describe(images[k])} can't be decoded ({e.GetType().Name}: {e.Message}); materials using it draw their factor colour";
            }
        });
        foreach (var f in failures.Where(f => f != null))
        {
            warn(f!);
        }

        return decoded;
    }

    /// <summary>
    /// Also called from the parallel loop when decoding fails, so it must only read and must not
    /// touch shared state.
    /// </summary>
    private string Describe(GltfImage image)
    {
        var json = file.Array("images").ElementAtOrDefault(image.LogicalIndex);
        // An embedded data URI is left out of the name, since it would put the whole encoded
        // picture into the warning.
        var uri = json.ValueKind == System.Text.Json.JsonValueKind.Object && GltfJson.String(json, "uri") is { } s && !s.StartsWith("data:", StringComparison.Ordinal) ? s : null;
        return uri != null ? $"image {image.LogicalIndex} ('{uri}')" : $"image {image.LogicalIndex}";
    }
}
