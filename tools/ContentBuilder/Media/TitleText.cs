namespace Showroom.ContentBuilder.Media;

/// <summary>A sample title such as "21 英寸锻造轮毂 Forged Wheels" split into its Chinese and English halves.</summary>
internal readonly record struct TitleText(string Chinese, string English)
{
    public static TitleText Split(string title)
    {
        // The Chinese half ends at the first space after its last Han character.
        var lastHan = -1;
        for (var i = 0; i < title.Length; i++)
        {
            if (IsHan(title[i]))
            {
                lastHan = i;
            }
        }

        if (lastHan < 0)
        {
            return new TitleText("", title.Trim());
        }

        var space = title.IndexOf(' ', lastHan);
        return space < 0
            ? new TitleText(title.Trim(), "")
            : new TitleText(title[..space].Trim(), title[space..].Trim());
    }

    private static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';
}
