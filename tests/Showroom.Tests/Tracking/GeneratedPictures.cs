/*
 * Fills pictures with sixty random circles, rectangles and lines each, and saves them as numbered
 * JPEG files. A single random sequence runs through the whole batch, so the same seed and count
 * draw the same pictures again. Adding, removing or reordering a draw changes the shapes that come
 * after it.
 */
using OpenCvSharp;

namespace Showroom.Tests.Tracking;

/// <summary>Distinct feature-rich pictures (seeded shapes and strokes), for tests that need many targets.</summary>
internal static class GeneratedPictures
{
    public static List<string> Write(string folder, int count, int seed)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var paths = new List<string>();
        for (var n = 0; n < count; n++)
        {
            using var picture = new Mat(360, 480, MatType.CV_8UC3, new Scalar(random.Next(256), random.Next(256), random.Next(256)));
            for (var i = 0; i < 60; i++)
            {
                var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
                var a = new Point(random.Next(480), random.Next(360));
                switch (random.Next(3))
                {
                    case 0:
                        // A thickness of -1 fills the circle, while 3 leaves an outline.
                        Cv2.Circle(picture, a, random.Next(5, 40), colour, random.Next(2) == 0 ? -1 : 3);
                        break;
                    case 1:
                        Cv2.Rectangle(picture, new Rect(a.X, a.Y, random.Next(10, 80), random.Next(10, 80)), colour, -1);
                        break;
                    default:
                        Cv2.Line(picture, a, new Point(random.Next(480), random.Next(360)), colour, random.Next(1, 5));
                        break;
                }
            }

            // D3 pads the number, so n = 7 gives generated_007.jpg and the names sort in the order
            // written.
            var path = Path.Combine(folder, $"generated_{n:D3}.jpg");
            Cv2.ImWrite(path, picture);
            paths.Add(path);
        }

        return paths;
    }
}
