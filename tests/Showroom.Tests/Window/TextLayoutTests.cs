/*
 * Checks where TextLayout.Wrap breaks lines, using a made-up measure so that no font is involved.
 */
using Showroom.Backends.Raylib.Text;

namespace Showroom.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TextLayoutTests
{
    // Ten pixels a character keeps the expected breaks easy to read.
    private static float Measure(string s) => s.EnumerateRunes().Count() * 10f;

    /// <summary>
    /// Expected lines are joined with '|'. At width 20 two characters fit, yet "展厅，" breaks after
    /// 展, because the comma must not begin a line. A width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("Showroom A AR scan", 100f, "Showroom A|AR scan")]
    [InlineData("Choose   what to load", 100f, "Choose|what to|load")]
    [InlineData("选择要加载的内容", 35f, "选择要|加载的|内容")]
    [InlineData("展厅，扫描。", 20f, "展|厅，|扫|描。")]
    [InlineData("3D 展厅 Showroom", 60f, "3D 展厅|Showro|om")]
    [InlineData("AR 扫描A", 40f, "AR 扫|描A")]
    [InlineData("one\n\ntwo words", 50f, "one||two|words")]
    [InlineData("no wrap without a width", 0f, "no wrap without a width")]
    [InlineData("", 100f, "")]
    public void Wraps_latin_at_spaces_and_cjk_between_characters(string text, float maxWidth, string expected) =>
        Assert.Equal(expected.Split('|'), TextLayout.Wrap(text, maxWidth, Measure));
}
