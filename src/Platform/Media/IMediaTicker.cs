namespace Showroom.Platform.Media;

/// <summary>A player part the media service advances once per frame.</summary>
internal interface IMediaTicker
{
    void Tick(double deltaSeconds);

    void Close();
}
