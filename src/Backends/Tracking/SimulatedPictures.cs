using OpenCvSharp;

namespace Showroom.Backends.Tracking;

/// <summary>The simulated camera's picture making: the desk and lamp pictures, the warps' 3 x 3 sums, a card's pre-shrink and the shake streak.</summary>
internal static class SimulatedPictures
{
    // A card seen small is pre-shrunk, so its fine print averages out instead of aliasing.
    internal static Mat SmallEnough(Mat picture, double onScreenSide)
    {
        var copy = picture.Clone();
        var width = copy.Width;
        while (width > onScreenSide * 2 && width > 32)
        {
            var down = new Mat();
            Cv2.PyrDown(copy, down);
            copy.Dispose();
            copy = down;
            width = copy.Width;
        }

        return copy;
    }

    internal static Mat ScaleSource(Mat h, double factor)
    {
        using var s = ToMat(new double[,] { { factor, 0, 0 }, { 0, factor, 0 }, { 0, 0, 1 } });
        return h * s;
    }

    /// <summary>Averages every pixel along a line of <paramref name="length"/> pixels (odd, at most 31) at <paramref name="angle"/> radians.</summary>
    internal static void Streak(Mat frame, int length, double angle)
    {
        var size = Math.Min(31, length);
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = size / 2;
        double ux = Math.Cos(angle) * c, uy = Math.Sin(angle) * c;
        Cv2.Line(kernel, new Point(c - ux, c - uy), new Point(c + ux, c + uy), Scalar.All(1), 1);
        var sum = Cv2.Sum(kernel).Val0;
        if (sum <= 0)
        {
            return;
        }

        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        Cv2.Filter2D(frame, frame, -1, kernel);
    }

    internal static (double X, double Y) Apply(double[,] h, double x, double y)
    {
        var z = (h[2, 0] * x) + (h[2, 1] * y) + h[2, 2];
        return (((h[0, 0] * x) + (h[0, 1] * y) + h[0, 2]) / z, ((h[1, 0] * x) + (h[1, 1] * y) + h[1, 2]) / z);
    }

    internal static Mat Multiply(double[,] a, double[,] b) => ToMat(Product(a, b));

    internal static double[,] Product(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
            }
        }

        return r;
    }

    internal static Mat ToMat(double[,] a)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m.Set(i, j, a[i, j]);
            }
        }

        return m;
    }

    /// <summary>A wooden desk: smooth grain of a few tones, no sharp detail to be mistaken for a card.</summary>
    internal static Mat MakeDesk(int seed)
    {
        using var coarse = new Mat(24, 96, MatType.CV_32FC1);
        new RNG((ulong)seed).Fill(coarse, DistributionType.Uniform, Scalar.All(0), Scalar.All(1));
        using var grain = new Mat();
        Cv2.Resize(coarse, grain, new Size(1024, 1024), 0, 0, InterpolationFlags.Cubic);
        var desk = new Mat(1024, 1024, MatType.CV_8UC3);
        using var b = new Mat();
        using var g = new Mat();
        using var r = new Mat();
        grain.ConvertTo(b, MatType.CV_8UC1, 30, 50);
        grain.ConvertTo(g, MatType.CV_8UC1, 40, 85);
        grain.ConvertTo(r, MatType.CV_8UC1, 50, 125);
        Cv2.Merge([b, g, r], desk);
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 2);
        return desk;
    }

    /// <summary>Light from the upper left falling off to the lower right, and a slight vignette.</summary>
    internal static Mat MakeLight(int width, int height)
    {
        var gains = new float[height * width * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                double nx = (x / (double)width) - 0.5, ny = (y / (double)height) - 0.5;
                var gain = (float)(1.05 - (0.15 * (nx + ny)) - (0.35 * ((nx * nx) + (ny * ny))));
                var i = ((y * width) + x) * 3;
                gains[i] = gain * 0.97f;
                gains[i + 1] = gain;
                gains[i + 2] = gain * 1.02f;
            }
        }

        using var wrapped = Mat.FromPixelData(height, width, MatType.CV_32FC3, gains);
        return wrapped.Clone();
    }
}
