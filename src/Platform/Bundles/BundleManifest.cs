using System.Text.Json;
using System.Text.Json.Serialization;

namespace Showroom.Platform.Bundles;

/// <summary>
/// "manifest.json" at the root of a bundle: its id, format version, and the scenes it carries
/// (each at "scenes/&lt;name&gt;.scene.json"); other entries are the scenes' assets.
/// </summary>
public sealed record BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")]
    public int Format { get; init; } = CurrentFormat;

    [JsonPropertyName("id")]
    public string Id { get; init; } = "";

    [JsonPropertyName("scenes")]
    public List<string> Scenes { get; init; } = [];

    public static string SceneEntry(string scene) => "scenes/" + scene + Showroom.Platform.Scenes.FolderSceneSource.Extension;

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a manifest; JSON nulls where the record holds no null are refused, not kept.</summary>
    public static BundleManifest FromJson(string json)
    {
        var manifest = JsonSerializer.Deserialize<BundleManifest>(json, Options) ?? throw new InvalidDataException("the manifest is empty");
        if (manifest.Id == null)
        {
            throw new InvalidDataException("the manifest has no id");
        }

        if (manifest.Scenes == null)
        {
            throw new InvalidDataException("the manifest has no scene list");
        }

        if (manifest.Scenes.Any(string.IsNullOrEmpty))
        {
            throw new InvalidDataException("the manifest names a scene without a name");
        }

        return manifest;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
