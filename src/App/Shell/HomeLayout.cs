using System.Numerics;

namespace Showroom.App.Shell;

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Box Inset(float by) => new(X + by, Y + by, Width - (2f * by), Height - (2f * by));
}

public enum HomeButtonKind
{
    Showroom,
    ArScan,
    Secondary,
}

/// <summary>One entry of the home screen: the code it sends, its two label lines, and where it is.</summary>
public sealed record HomeButton(string Code, string Title, string Subtitle, HomeButtonKind Kind, Box Bounds);

/// <summary>
/// Where everything on the home screen goes for a window size. Sizes are given for a 540 x 960
/// portrait window, entries in one column; a landscape window puts them in two columns and is
/// designed at 960 x 540. Everything is scaled by <see cref="Scale"/> and centred.
/// </summary>
public sealed record HomeLayout(float Scale, float TitleY, float SubtitleY, IReadOnlyList<HomeButton> Buttons, float StatusY, int Width, int Height)
{
    public const int DesignWidth = 540;
    public const int DesignHeight = 960;

    private const float ColumnWidth = 468f;
    private const float GridCellWidth = 410f;
    private const float TitleBlock = 50f;
    private const float SubtitleGap = 8f;
    private const float SubtitleBlock = 24f;
    private const float HeaderGap = 40f;
    private const float EntryHeight = 104f;
    private const float EntryGap = 16f;
    private const float SecondaryGap = 30f;
    private const float SecondaryHeight = 60f;
    private const float StatusBand = 56f;

    private static readonly (string Code, string Title, string Subtitle, HomeButtonKind Kind)[] Entries =
    [
        ("1", "3D 展厅 A", "Showroom A", HomeButtonKind.Showroom),
        ("2", "AR 扫描 A", "AR scan A", HomeButtonKind.ArScan),
        ("3", "3D 展厅 B", "Showroom B", HomeButtonKind.Showroom),
        ("4", "AR 扫描 B", "AR scan B", HomeButtonKind.ArScan),
    ];

    public static HomeLayout For(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var columns = width >= height * 1.1f ? 2 : 1;
        var rows = (Entries.Length + columns - 1) / columns;
        var designWidth = columns == 1 ? DesignWidth : DesignHeight;
        var designHeight = columns == 1 ? DesignHeight : DesignWidth;
        var s = MathF.Min(width / (float)designWidth, height / (float)designHeight);

        var cell = columns == 1 ? MathF.Min(ColumnWidth * s, width - (24f * s)) : GridCellWidth * s;
        var gridWidth = (columns * cell) + ((columns - 1) * EntryGap * s);
        var left = (width - gridWidth) * 0.5f;
        var stack = TitleBlock + SubtitleGap + SubtitleBlock + HeaderGap + (rows * EntryHeight)
            + ((rows - 1) * EntryGap) + SecondaryGap + SecondaryHeight;
        var top = MathF.Max(16f * s, (height - (StatusBand * s) - (stack * s)) * 0.5f);

        var titleY = top;
        var subtitleY = titleY + ((TitleBlock + SubtitleGap) * s);
        var entriesTop = subtitleY + ((SubtitleBlock + HeaderGap) * s);
        var buttons = new List<HomeButton>();
        for (var i = 0; i < Entries.Length; i++)
        {
            var (code, title, subtitle, kind) = Entries[i];
            var x = left + (i % columns * (cell + (EntryGap * s)));
            var y = entriesTop + (i / columns * (EntryHeight + EntryGap) * s);
            buttons.Add(new HomeButton(code, title, subtitle, kind, new Box(x, y, cell, EntryHeight * s)));
        }

        var secondaryY = entriesTop + (((rows * EntryHeight) + ((rows - 1) * EntryGap) + SecondaryGap) * s);
        var secondaryWidth = ColumnWidth * 0.62f * s;
        buttons.Add(new HomeButton(
            HomeScreen.ClearCacheButton,
            "清除缓存",
            "Clear cache",
            HomeButtonKind.Secondary,
            new Box((width - secondaryWidth) * 0.5f, secondaryY, secondaryWidth, SecondaryHeight * s)));

        var statusY = height - (StatusBand * 0.5f * s) - (10f * s);
        return new HomeLayout(s, titleY, subtitleY, buttons, statusY, width, height);
    }

    /// <summary>The button under a window pixel, or null.</summary>
    public HomeButton? ButtonAt(Vector2 p) => Buttons.FirstOrDefault(b => b.Bounds.Contains(p));
}
