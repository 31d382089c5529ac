using System.Numerics;

namespace Showroom.App.Shell;

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public Box Inset(float by) => new(X + by, Y + by, Width - (2f * by), Height - (2f * by));
}

public enum HomeButtonKind
{
    Showroom,
    ArScan,
    Video,
    ExplodedView,
    Secondary,
    Quit,
}

/// <summary>One entry of the home screen: the code it sends, its two label lines, and where it is.</summary>
public sealed record HomeButton(string Code, string Title, string Subtitle, HomeButtonKind Kind, Box Bounds);

/// <summary>
/// Where everything on the home screen goes for a window size, in window pixels. Sizes are given
/// for a 540 x 960 portrait window, entries in one column; a landscape window puts them in a grid
/// of three columns (a short last row centred) and is designed at 960 x 540. Everything is scaled
/// by <see cref="Scale"/> and centred.
/// </summary>
public sealed record HomeLayout(float Scale, float TitleY, float SubtitleY, IReadOnlyList<HomeButton> Buttons, float StatusY, int Width, int Height)
{
    public const int DesignWidth = 540;
    public const int DesignHeight = 960;

    /// <summary>Height of the title and subtitle lines, and the status line, in design pixels.</summary>
    public const float TitleBlock = 50f;
    public const float SubtitleBlock = 24f;
    public const float StatusBlock = 24f;

    private const int GridColumns = 3;
    private const float ColumnWidth = 468f;
    private const float GridCellWidth = 296f;
    private const float SubtitleGap = 8f;
    private const float HeaderGap = 40f;
    private const float EntryHeight = 96f;
    private const float EntryGap = 14f;
    private const float SecondaryGap = 30f;
    private const float SecondaryHeight = 60f;
    private const float StatusBand = 56f;

    private static readonly (string Code, string Title, string Subtitle, HomeButtonKind Kind)[] Entries =
    [
        ("1", "3D 展厅 A", "Showroom A", HomeButtonKind.Showroom),
        ("2", "AR 扫描 A", "AR scan A", HomeButtonKind.ArScan),
        ("3", "3D 展厅 B", "Showroom B", HomeButtonKind.Showroom),
        ("4", "AR 扫描 B", "AR scan B", HomeButtonKind.ArScan),
        ("5", "视频播放器", "Video player", HomeButtonKind.Video),
        ("6", "拆解视图", "Exploded view", HomeButtonKind.ExplodedView),
    ];

    /// <summary>How many entries choose something by number (keys 1 to this).</summary>
    public static int NumberedEntries => Entries.Length;

    public static HomeLayout For(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var columns = width >= height * 1.1f ? GridColumns : 1;
        var rows = (Entries.Length + columns - 1) / columns;
        var designWidth = columns == 1 ? DesignWidth : DesignHeight;
        var designHeight = columns == 1 ? DesignHeight : DesignWidth;
        var s = MathF.Min(width / (float)designWidth, height / (float)designHeight);

        var cell = columns == 1 ? MathF.Min(ColumnWidth * s, width - (24f * s)) : GridCellWidth * s;
        var step = cell + (EntryGap * s);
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
            var row = i / columns;
            var inRow = Math.Min(columns, Entries.Length - (row * columns));
            var left = (width - (inRow * step) + (EntryGap * s)) * 0.5f;
            var x = left + (i % columns * step);
            var y = entriesTop + (row * (EntryHeight + EntryGap) * s);
            buttons.Add(new HomeButton(code, title, subtitle, kind, new Box(x, y, cell, EntryHeight * s)));
        }

        var secondaryY = entriesTop + (((rows * EntryHeight) + ((rows - 1) * EntryGap) + SecondaryGap) * s);
        // Clear cache and quit side by side under the entries.
        var secondaryWidth = ColumnWidth * 0.45f * s;
        var pairLeft = (width - (2f * secondaryWidth) - (EntryGap * s)) * 0.5f;
        buttons.Add(new HomeButton(
            HomeScreen.ClearCacheButton,
            "清除缓存",
            "Clear cache",
            HomeButtonKind.Secondary,
            new Box(pairLeft, secondaryY, secondaryWidth, SecondaryHeight * s)));
        buttons.Add(new HomeButton(
            HomeScreen.QuitButton,
            "退出",
            "Quit",
            HomeButtonKind.Quit,
            new Box(pairLeft + secondaryWidth + (EntryGap * s), secondaryY, secondaryWidth, SecondaryHeight * s)));

        var statusY = height - (StatusBand * 0.5f * s) - (10f * s);
        return new HomeLayout(s, titleY, subtitleY, buttons, statusY, width, height);
    }
}
