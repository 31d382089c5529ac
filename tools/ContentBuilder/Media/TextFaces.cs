using System.Collections.Concurrent;
using System.Globalization;
using SkiaSharp;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// Typefaces for mixed Chinese and Latin titles: a primary face that covers Chinese, found through
/// the system font manager, and for any character it lacks the manager's match for that character.
/// Shared by the painters on every thread; typefaces are immutable once made.
/// </summary>
internal sealed class TextFaces
{
    // Han characters have per-region glyph forms; without a language the system picks the Japanese ones.
    private static readonly string[] _languages = ["zh-Hans"];

    private static readonly Lazy<TextFaces> _shared = new(() => new TextFaces(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ConcurrentDictionary<(SKTypeface Primary, int Codepoint), SKTypeface> _fallbacks = new();

    private TextFaces()
    {
        Bold = Match(SKFontStyle.Bold);
        Regular = Match(SKFontStyle.Normal);
    }

    public static TextFaces Shared => _shared.Value;

    public SKTypeface Bold { get; }

    public SKTypeface Regular { get; }

    /// <summary>The face that draws this character: the primary when it has the glyph, else the system's best match.</summary>
    public SKTypeface For(SKTypeface primary, int codepoint)
    {
        if (primary.ContainsGlyph(codepoint))
        {
            return primary;
        }

        return _fallbacks.GetOrAdd((primary, codepoint), key =>
            SKFontManager.Default.MatchCharacter(key.Primary.FamilyName, key.Primary.FontStyle, _languages, key.Codepoint)
            ?? throw new InvalidOperationException(string.Create(
                CultureInfo.InvariantCulture,
                $"No installed font has U+{key.Codepoint:X4}, which a sample title needs; install a CJK font set (fonts-noto-cjk)")));
    }

    private static SKTypeface Match(SKFontStyle style) =>
        SKFontManager.Default.MatchCharacter(null, style, _languages, '中')
        ?? throw new InvalidOperationException("No installed font draws Chinese text; the sample pictures need one (fonts-noto-cjk)");
}
