using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>A printed card lying on the simulated desk: its picture, centre (metres) and physical size; its top edge points away from the user.</summary>
public sealed class DeskCard(string path, Mat picture, double centreX, double centreY, double widthMetres) : IDisposable
{
    public string Path { get; } = path;

    public Mat Picture { get; } = picture;

    public double CentreX { get; } = centreX;

    public double CentreY { get; } = centreY;

    public double WidthMetres { get; } = widthMetres;

    public double HeightMetres => WidthMetres * Picture.Height / Picture.Width;

    /// <summary>Picture pixels to desk metres.</summary>
    public double[,] PictureToDesk => new double[,]
    {
        { WidthMetres / Picture.Width, 0, CentreX - (WidthMetres / 2) },
        { 0, -HeightMetres / Picture.Height, CentreY + (HeightMetres / 2) },
        { 0, 0, 1 },
    };

    public void Dispose() => Picture.Dispose();
}
