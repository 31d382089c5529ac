using System.Text.Json;
using System.Text.Json.Nodes;
using Showroom.Platform.Bundles;

namespace Showroom.Platform.Models;

/// <summary>
/// Turns a file with Draco or meshopt compressed data into a plain .gltf before the glTF library
/// reads it: each compressed part is decoded by the native decoders into one new buffer, and the
/// JSON points the parts at it. Sizes and counts are checked against the file and the model's
/// limits before any native call, and the decoders' output is bounded by them; all the checks a
/// plain file gets then run over the decoded one.
/// </summary>
internal static class GltfCompression
{
    public const string Draco = "KHR_draco_mesh_compression";
    public const string Meshopt = "EXT_meshopt_compression";

    /// <summary>Whether the file names either compression; one that doesn't name it isn't decoded, as with any extension.</summary>
    public static bool Uses(GltfContainer file) =>
        file.Array("extensionsUsed").Concat(file.Array("extensionsRequired"))
            .Any(e => e.ValueKind == JsonValueKind.String && e.GetString() is Draco or Meshopt);

    /// <summary>The decoded file's JSON (text glTF) and the bytes of its buffers by the names the JSON gives them.</summary>
    public static (byte[] Json, Dictionary<string, ArraySegment<byte>> Buffers) Decode(GltfContainer file, byte[] data, string path, IAssetFiles? files, ModelLimits limits, Action<string> warn)
    {
        var decoders = MeshDecoders.Current
            ?? throw new ModelFormatException("is compressed (Draco or meshopt) and this program was started without the decoders for it");
        var state = new State(file, data, path, files, decoders, limits);
        new GltfMeshoptViews(state).DecodeAll();
        new GltfDracoPrimitives(state, warn).DecodeAll();
        state.Finish();
        return (System.Text.Encoding.UTF8.GetBytes(state.Root.ToJsonString()), state.Output);
    }

    /// <summary>The file being decoded: its JSON as a tree, its buffers' bytes and the new buffer the decoded parts go to.</summary>
    internal sealed class State
    {
        private readonly Dictionary<int, ArraySegment<byte>> _bytes = [];
        private readonly Dictionary<string, byte[]>? _embedded;
        private readonly ArraySegment<byte> _bin;
        private readonly string _path;
        private readonly IAssetFiles? _files;
        private readonly MemoryStream _decoded = new();
        private readonly string _prefix = "decoded-" + Guid.NewGuid().ToString("N") + "-";
        private readonly bool _binary;

        public State(GltfContainer file, byte[] data, string path, IAssetFiles? files, IMeshDecoders decoders, ModelLimits limits)
        {
            _path = path;
            _files = files;
            _binary = file.IsBinary;
            Decoders = decoders;
            Limits = limits;
            byte[] json;
            if (file.IsBinary)
            {
                var (j, bin) = GltfContainer.Chunks(data);
                json = j.ToArray();
                _bin = bin;
            }
            else
            {
                var extracted = GltfDataUris.Extract(data);
                json = extracted?.Json ?? data;
                _embedded = extracted?.Embedded;
            }

            Root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 256 })!.AsObject();
            Buffers = Root["buffers"] as JsonArray ?? [];
            Views = Root["bufferViews"] as JsonArray ?? [];
            Accessors = Root["accessors"] as JsonArray ?? [];
            DecodedIndex = Buffers.Count;
        }

        public JsonObject Root { get; }

        public JsonArray Buffers { get; }

        public JsonArray Views { get; }

        public JsonArray Accessors { get; }

        public IMeshDecoders Decoders { get; }

        public ModelLimits Limits { get; }

        public Dictionary<string, ArraySegment<byte>> Output { get; } = new(StringComparer.Ordinal);

        /// <summary>Index of the buffer the decoded parts go to, after the file's own.</summary>
        public int DecodedIndex { get; }

        /// <summary>Bytes decoded so far: bounded, since every part could claim the whole limit.</summary>
        public long DecodedBytes => _decoded.Length;

        /// <summary>The most bytes all decoded parts together may take: every vertex at its widest, and the indices.</summary>
        public long MaxDecodedBytes => (Limits.MaxVertices * 72) + (Limits.MaxTriangles * 12);

        /// <summary>The bytes of buffer <paramref name="index"/>: the .glb's binary chunk, a data: URI's or a file's.</summary>
        public ArraySegment<byte> Buffer(int index)
        {
            if (_bytes.TryGetValue(index, out var known))
            {
                return known;
            }

            if (index < 0 || index >= DecodedIndex || Buffers[index] is not JsonObject buffer)
            {
                throw new ModelFormatException($"compressed data refers to buffer {index}, which doesn't exist ({DecodedIndex})");
            }

            var uri = buffer["uri"] is JsonValue u && u.TryGetValue<string>(out var s) ? s : null;
            ArraySegment<byte> bytes;
            if (uri == null)
            {
                bytes = _binary && index == 0 ? _bin : throw new ModelFormatException($"buffer {index} has no data (no uri), yet compressed data is read from it");
            }
            else if (_embedded?.TryGetValue(uri, out var embedded) == true)
            {
                bytes = embedded;
            }
            else
            {
                bytes = _files?.Read(AssetPath.Resolve(_path, uri)) ?? throw new ModelFormatException($"its buffer '{uri}' is missing");
            }

            _bytes[index] = bytes;
            return bytes;
        }

        /// <summary>A part of a buffer, checked to lie inside it.</summary>
        public ReadOnlySpan<byte> Slice(int buffer, long offset, long length, string what)
        {
            var bytes = Buffer(buffer);
            if (offset < 0 || length < 0 || offset + length > bytes.Count)
            {
                throw new CompressedPartException($"{what} ({length} bytes at {offset}) runs past buffer {buffer} ({bytes.Count} bytes)");
            }

            return bytes.AsSpan((int)offset, (int)length);
        }

        /// <summary>Places decoded bytes in the new buffer; where they begin.</summary>
        public long Place(ReadOnlySpan<byte> bytes)
        {
            while (_decoded.Length % 4 != 0)
            {
                _decoded.WriteByte(0);
            }

            var at = _decoded.Length;
            _decoded.Write(bytes);
            return at;
        }

        /// <summary>Places decoded bytes in a new buffer view; its index.</summary>
        public int AddView(ReadOnlySpan<byte> bytes)
        {
            var at = Place(bytes);
            Views.Add(new JsonObject { ["buffer"] = DecodedIndex, ["byteOffset"] = at, ["byteLength"] = bytes.Length });
            return Views.Count - 1;
        }

        /// <summary>Names every buffer for the glTF library, adds the decoded one and drops the compression's names.</summary>
        public void Finish()
        {
            foreach (var (name, embedded) in _embedded ?? [])
            {
                Output[name] = embedded;
            }

            for (var i = 0; i < DecodedIndex; i++)
            {
                if (Buffers[i] is not JsonObject buffer)
                {
                    continue;
                }

                var uri = Text(buffer, "uri");
                if (uri == null && IsFallback(buffer))
                {
                    // Meshopt's stand-in buffer holds nothing; every view on it now reads the decoded buffer.
                    Name(buffer, ArraySegment<byte>.Empty);
                    buffer["byteLength"] = 0;
                }
                else if (uri == null && _binary && i == 0)
                {
                    Name(buffer, _bin);
                }
                else if (uri != null && !Output.ContainsKey(uri) && _bytes.TryGetValue(i, out var read))
                {
                    // A file already read here is given to the library by a new name rather than read twice.
                    Name(buffer, read);
                }

                RemoveExtension(buffer, Meshopt);
            }

            if (_decoded.Length > 0)
            {
                var decoded = new JsonObject { ["byteLength"] = _decoded.Length };
                Name(decoded, new ArraySegment<byte>(_decoded.GetBuffer(), 0, (int)_decoded.Length));
                Buffers.Add(decoded);
                Root["buffers"] ??= Buffers;
                Root["bufferViews"] ??= Views;
            }

            foreach (var list in new[] { "extensionsUsed", "extensionsRequired" })
            {
                if (Root[list] is JsonArray names)
                {
                    foreach (var n in names.Where(n => n is JsonValue v && v.TryGetValue<string>(out var name) && name is Draco or Meshopt).ToList())
                    {
                        names.Remove(n);
                    }
                }
            }
        }

        private void Name(JsonObject buffer, ArraySegment<byte> bytes)
        {
            var name = _prefix + Output.Count + ".bin";
            Output[name] = bytes;
            buffer["uri"] = name;
        }

        private static bool IsFallback(JsonObject buffer) =>
            buffer["extensions"]?[Meshopt]?["fallback"] is JsonValue f && f.TryGetValue<bool>(out var fallback) && fallback;
    }

    /// <summary>An integer member of a JSON object, or the fallback when absent; a member of another kind is a fault.</summary>
    public static long Long(JsonNode? node, string name, long fallback, string what)
    {
        var value = node?[name];
        if (value == null)
        {
            return fallback;
        }

        return value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l)
            ? l
            : throw new CompressedPartException($"{what} has a {name} that isn't a whole number ({Cut(value.ToJsonString())})");
    }

    public static string? Text(JsonNode? node, string name) => node?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static void RemoveExtension(JsonObject part, string name)
    {
        if (part["extensions"] is JsonObject extensions)
        {
            extensions.Remove(name);
            if (extensions.Count == 0)
            {
                part.Remove("extensions");
            }
        }
    }

    private static string Cut(string text) => text.Length > 40 ? text[..40] + "…" : text;
}

/// <summary>A compressed part that can't be decoded; what it costs (a primitive, the file) is the caller's choice.</summary>
internal sealed class CompressedPartException(string message) : Exception(message);
