using System.Globalization;
using System.Numerics;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.App.Shell;

/// <summary>
/// The desktop host's own screen, drawn over the module: a title, four entries that send a load
/// code, a secondary "clear cache" entry and a status line. A click is a left press and release
/// over the same entry; keys 1 to 4 choose too. It only takes input while visible.
/// </summary>
public sealed class HomeScreen : IOverlay
{
    /// <summary>What <see cref="ButtonAt"/> returns for the clear-cache entry.</summary>
    public const string ClearCacheButton = "clear-cache";

    public const string Title = "Vexora 3D 展厅";
    public const string Subtitle = "选择要加载的内容 · Choose what to load";

    private const int GradientBands = 48;

    public static readonly Colour PanelTop = Colour.FromHex("#152230");
    public static readonly Colour PanelBottom = Colour.FromHex("#0B1117");

    private static readonly Colour EntryFill = Colour.FromHex("#1B2836");
    private static readonly Colour EntryHover = Colour.FromHex("#243548");
    private static readonly Colour EntryPressed = Colour.FromHex("#2C4259");
    private static readonly Colour EntryShadow = Colour.FromHex("#070B0F");
    private static readonly Colour ShowroomAccent = Colour.FromHex("#3B82F6");
    private static readonly Colour ArAccent = Colour.FromHex("#14B8A6");
    private static readonly Colour SecondaryBorder = Colour.FromHex("#3A4D61");
    private static readonly Colour SecondaryHover = Colour.FromHex("#1A2633");
    private static readonly Colour TitleText = Colour.FromHex("#F2F6FA");
    private static readonly Colour DimText = Colour.FromHex("#9DAEBF");
    private static readonly Colour ChevronText = Colour.FromHex("#5E7387");
    private static readonly Colour StatusText = Colour.FromHex("#7D8FA1");

    private HomeLayout _layout = HomeLayout.For(HomeLayout.DesignWidth, HomeLayout.DesignHeight);
    private string? _hover;
    private string? _pressed;
    private bool _held;

    public bool Visible { get; set; } = true;

    /// <summary>The line at the bottom: what just happened, or where content comes from.</summary>
    public string Status { get; set; } = "";

    /// <summary>An entry with a load code was chosen ("1" to "4").</summary>
    public event Action<string>? CodeChosen;

    public event Action? ClearCacheChosen;

    /// <summary>The layout for the window size last seen (by <see cref="Update"/> or drawing).</summary>
    public HomeLayout Layout => _layout;

    /// <summary>The code of the entry under a window pixel (<see cref="ClearCacheButton"/> for clear cache), or null.</summary>
    public string? ButtonAt(Vector2 windowPixel) => _layout.ButtonAt(windowPixel)?.Code;

    /// <summary>Reads this frame's pointer and keys; call once a frame.</summary>
    public void Update(InputState input)
    {
        Resize(input.ScreenWidth, input.ScreenHeight);
        _held = input.Button(0);
        if (!Visible)
        {
            _hover = null;
            _pressed = null;
            return;
        }

        var under = ButtonAt(input.MousePosition);
        _hover = under;
        if (input.ButtonPressed(0))
        {
            _pressed = under;
        }
        else if (input.ButtonReleased(0))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == under)
            {
                Choose(pressed);
            }
        }
        else if (!_held)
        {
            _pressed = null;
        }

        for (var digit = 1; digit <= 4; digit++)
        {
            if (input.KeyPressed(Key.Digit0 + digit))
            {
                Choose(digit.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    public void Draw(IOverlayCanvas canvas)
    {
        if (!Visible)
        {
            return;
        }

        Resize(canvas.Width, canvas.Height);
        var l = _layout;
        var s = l.Scale;
        DrawPanel(canvas);
        canvas.DrawText(Title, 0f, l.TitleY, 40f * s, TitleText, TextAlign.Center, canvas.Width);
        canvas.DrawText(Subtitle, 0f, l.SubtitleY, 18f * s, DimText, TextAlign.Center, canvas.Width);
        foreach (var button in l.Buttons)
        {
            if (button.Kind == HomeButtonKind.Secondary)
            {
                DrawSecondary(canvas, button, s);
            }
            else
            {
                DrawEntry(canvas, button, s);
            }
        }

        if (Status.Length > 0)
        {
            canvas.DrawText(Status, 12f * s, l.StatusY, 15f * s, StatusText, TextAlign.Center, canvas.Width - (24f * s));
        }
    }

    private void Resize(int width, int height)
    {
        if (width > 0 && height > 0 && (width != _layout.Width || height != _layout.Height))
        {
            _layout = HomeLayout.For(width, height);
        }
    }

    private void Choose(string code)
    {
        if (code == ClearCacheButton)
        {
            ClearCacheChosen?.Invoke();
        }
        else
        {
            CodeChosen?.Invoke(code);
        }
    }

    private bool IsPressed(HomeButton b) => _held && _pressed == b.Code && _hover == b.Code;

    private static void DrawPanel(IOverlayCanvas canvas)
    {
        // Bands a fraction of a colour step apart read as a smooth gradient.
        for (var i = 0; i < GradientBands; i++)
        {
            var y0 = MathF.Round(i * canvas.Height / (float)GradientBands);
            var y1 = MathF.Round((i + 1) * canvas.Height / (float)GradientBands);
            canvas.FillRect(0f, y0, canvas.Width, y1 - y0, Mix(PanelTop, PanelBottom, i / (float)(GradientBands - 1)));
        }
    }

    private void DrawEntry(IOverlayCanvas canvas, HomeButton button, float s)
    {
        var pressed = IsPressed(button);
        var b = pressed ? button.Bounds with { Y = button.Bounds.Y + (2f * s) } : button.Bounds;
        var radius = 16f * s;
        if (!pressed)
        {
            canvas.FillRect(b.X, b.Y + (3f * s), b.Width, b.Height, EntryShadow, radius);
        }

        canvas.FillRect(b.X, b.Y, b.Width, b.Height, pressed ? EntryPressed : _hover == button.Code ? EntryHover : EntryFill, radius);

        var badgeSide = b.Height - (28f * s);
        var badge = new Box(b.X + (14f * s), b.Y + (14f * s), badgeSide, badgeSide);
        var accent = button.Kind == HomeButtonKind.ArScan ? ArAccent : ShowroomAccent;
        canvas.FillRect(badge.X, badge.Y, badge.Width, badge.Height, pressed ? Darker(accent) : accent, 12f * s);
        var codeSize = 36f * s;
        var codeHeight = canvas.MeasureText(button.Code, codeSize).Y;

        // The line box leaves room for descenders a digit doesn't have; lift it to look centred.
        var codeTop = badge.Y + ((badge.Height - codeHeight) * 0.5f) - (0.05f * codeSize);
        canvas.DrawText(button.Code, badge.X, codeTop, codeSize, TitleText, TextAlign.Center, badge.Width);

        var textLeft = badge.Right + (20f * s);
        var titleSize = 27f * s;
        var subtitleSize = 18f * s;
        var titleHeight = canvas.MeasureText(button.Title, titleSize).Y;
        var subtitleHeight = canvas.MeasureText(button.Subtitle, subtitleSize).Y;
        var gap = 2f * s;
        var top = b.Y + ((b.Height - titleHeight - gap - subtitleHeight) * 0.5f);
        canvas.DrawText(button.Title, textLeft, top, titleSize, TitleText);
        canvas.DrawText(button.Subtitle, textLeft, top + titleHeight + gap, subtitleSize, DimText);

        var chevronSize = 40f * s;
        var chevronHeight = canvas.MeasureText("›", chevronSize).Y;
        canvas.DrawText("›", b.Right - (24f * s), b.Y + ((b.Height - chevronHeight) * 0.5f), chevronSize, _hover == button.Code ? DimText : ChevronText, TextAlign.Right);
    }

    private void DrawSecondary(IOverlayCanvas canvas, HomeButton button, float s)
    {
        var pressed = IsPressed(button);
        var b = pressed ? button.Bounds with { Y = button.Bounds.Y + (2f * s) } : button.Bounds;
        var radius = b.Height * 0.5f;
        var border = MathF.Max(1f, 1.5f * s);
        canvas.FillRect(b.X, b.Y, b.Width, b.Height, _hover == button.Code ? DimText : SecondaryBorder, radius);
        var inner = b.Inset(border);
        var fill = pressed ? EntryPressed : _hover == button.Code ? SecondaryHover : Mix(PanelTop, PanelBottom, b.Center.Y / MathF.Max(1f, canvas.Height));
        canvas.FillRect(inner.X, inner.Y, inner.Width, inner.Height, fill, radius - border);

        var label = button.Title + "  " + button.Subtitle;
        var size = 20f * s;
        var height = canvas.MeasureText(label, size).Y;
        canvas.DrawText(label, b.X, b.Y + ((b.Height - height) * 0.5f), size, _hover == button.Code ? TitleText : DimText, TextAlign.Center, b.Width);
    }

    private static Colour Mix(Colour a, Colour b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static Colour Darker(Colour c) => new(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
}
