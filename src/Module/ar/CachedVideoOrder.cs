namespace ZTools;

/// <summary>How a panel starts a video that is already cached; the two panels differ here.</summary>
public enum CachedVideoOrder
{
    /// <summary>Hide the text view and show the video view, then open the file.</summary>
    ShowThenOpen,

    /// <summary>Open the file, then hide the text view and show the video view.</summary>
    OpenThenShow,
}
