using Showroom.Platform.Media;

namespace ZTools;

/// <summary>The media control bar with the module's own operation.</summary>
public sealed class ZMediaBar : MediaControlBar
{
    /// <summary>Stops the bar's player if it has something open that is playing; otherwise does nothing.</summary>
    public void jian()
    {
        if (mediaPlayer?.Control?.IsPlaying() == true)
        {
            // The bar's own stop, so its buttons and time show the stop too.
            Stop();
        }
    }
}
