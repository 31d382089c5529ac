using System.Globalization;
using System.Text;
using Showroom.Platform.Diagnostics;
using SkiaSharp;

namespace Showroom.Backends.Raylib.Text;

/// <summary>A stretch of a line drawn with one typeface.</summary>
public readonly record struct TextRun(SKTypeface Typeface, string Text);

/// <summary>
/// The primary typeface plus, for each character it lacks, the system's best match, so mixed
/// Chinese and Latin strings draw without missing-glyph boxes. Matches are cached per character.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Environment setting: path of a font file to use as the primary typeface.</summary>
    public const string FontVariable = "SHOWROOM_FONT";

    private static readonly string[] LatinFamilies = ["DejaVu Sans", "Noto Sans"];

    // Han characters have per-region glyph forms; without a language the system picks the Japanese
    // ones. Fontconfig knows region tags ("zh-CN"), not script tags ("zh-Hans" also gives Japanese).
    private static readonly string[] Languages = ["zh-CN"];

    private readonly EngineLog _log;
    private readonly Dictionary<int, SKTypeface> _byCodepoint = [];
    private readonly Dictionary<string, SKTypeface> _byFamily = [];
    private readonly HashSet<int> _reportedMissing = [];

    public FontSet(EngineLog log, string? fontPath)
    {
        _log = log;
        Primary = LoadPrimary(fontPath);
        _byFamily[Primary.FamilyName] = Primary;

        // Lines are as tall as the primary or the CJK face needs, whichever is taller, so labels
        // with and without Chinese line up.
        LineFaces = [Primary, For('中')];
    }

    public static FontSet FromEnvironment(EngineLog log) => new(log, Environment.GetEnvironmentVariable(FontVariable));

    public SKTypeface Primary { get; }

    /// <summary>The typefaces whose ascent and descent set the line height.</summary>
    public IReadOnlyList<SKTypeface> LineFaces { get; }

    /// <summary>The typeface that draws this character: the primary if it has it, else the system's match.</summary>
    public SKTypeface For(int codepoint)
    {
        if (_byCodepoint.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        var face = Primary;
        if (!Primary.ContainsGlyph(codepoint))
        {
            var match = SKFontManager.Default.MatchCharacter(Primary.FamilyName, Primary.FontStyle, Languages, codepoint);
            if (match == null)
            {
                if (_reportedMissing.Add(codepoint))
                {
                    _log.Log(string.Create(CultureInfo.InvariantCulture, $"Text: no installed font has U+{codepoint:X4}; it draws as a missing glyph"));
                }
            }
            else if (_byFamily.TryGetValue(match.FamilyName, out var shared))
            {
                match.Dispose();
                face = shared;
            }
            else
            {
                _byFamily[match.FamilyName] = match;
                face = match;
            }
        }

        _byCodepoint[codepoint] = face;
        return face;
    }

    /// <summary>Splits a line into runs of one typeface each; spaces stay with the run they are in.</summary>
    public List<TextRun> Runs(string line)
    {
        var runs = new List<TextRun>();
        var current = new StringBuilder();
        SKTypeface? face = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var next = Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) ? face ?? Primary : For(rune.Value);
            if (face != null && next != face)
            {
                runs.Add(new TextRun(face, current.ToString()));
                current.Clear();
            }

            face = next;
            current.Append(rune.ToString());
        }

        if (face != null)
        {
            runs.Add(new TextRun(face, current.ToString()));
        }

        return runs;
    }

    public void Dispose()
    {
        foreach (var face in _byFamily.Values)
        {
            face.Dispose();
        }

        _byFamily.Clear();
        _byCodepoint.Clear();
    }

    private SKTypeface LoadPrimary(string? fontPath)
    {
        if (!string.IsNullOrWhiteSpace(fontPath))
        {
            var fromFile = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : null;
            if (fromFile != null)
            {
                _log.Log($"Text: primary font '{fromFile.FamilyName}' from {fontPath}");
                return fromFile;
            }

            _log.Log($"Text: {FontVariable} '{fontPath}' is not a readable font file; using a system font");
        }

        foreach (var family in LatinFamilies)
        {
            var face = SKTypeface.FromFamilyName(family);
            if (face != null && string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase))
            {
                return face;
            }

            face?.Dispose();
        }

        _log.Log($"Text: none of {string.Join(", ", LatinFamilies)} is installed; using the system default '{SKTypeface.Default.FamilyName}'");
        return SKTypeface.CreateDefault();
    }
}
