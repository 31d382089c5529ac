using System.Globalization;
using System.Text.Json;
using Showroom.Platform.Diagnostics;

namespace Showroom.Platform.Storage;

/// <summary>
/// Stored key-value preferences. Every change is written through at once (atomically), so a value
/// outlives the process even when it ends without a clean shutdown.
/// </summary>
public sealed class Preferences
{
    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <param name="path">The file; null keeps the preferences in memory only.</param>
    public Preferences(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public bool Has(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? int.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? float.Parse(e.Value, CultureInfo.InvariantCulture) : fallback;

    public string GetString(string key, string fallback = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Value : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, value));

    public void Delete(string key)
    {
        if (_entries.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        _entries[key] = entry;
        Save();
    }

    private void Load()
    {
        if (_path == null)
        {
            return;
        }

        // A process killed in the middle of a save leaves its temporary; nothing else would remove it.
        foreach (var stale in AtomicFile.RemoveStaleTemporaries(_path, TimeSpan.FromMinutes(1)))
        {
            _log.Log("Removed the temporary of an unfinished preferences save " + stale);
        }

        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(_path), Options);
            foreach (var (k, v) in stored ?? [])
            {
                _entries[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Unreadable preferences start empty; the file is left for inspection until the next change rewrites it.
            _log.Log($"Preferences at {_path} couldn't be read ({e.Message}); starting with none");
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_entries, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Log($"Preferences couldn't be saved to {_path}: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private sealed record Entry(Kind Kind, string Value);
}
