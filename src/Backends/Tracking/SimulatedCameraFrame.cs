/*
 * Renders synthetic camera pictures of a desk with cards lying on it, and computes the exact pose
 * and corners a card has in such a picture. CameraAxes turns a phone pose into camera axes and
 * position; the drawing, through PlaneHomography, and TruePose both start from it and from the
 * same _k, so picture and truth agree. Render paints the desk, then the cards, then applies light,
 * blurs and noise in place on the same frame.
 */
using OpenCvSharp;
using static Showroom.Backends.Tracking.SimulatedPictures;

namespace Showroom.Backends.Tracking;

/// <summary>The simulated camera's frame: the desk and each card warped through their plane's homography, the blur and the true poses.</summary>
public sealed partial class SimulatedCamera
{
    /// <summary>The picture for a pose, without motion blur unless <paramref name="previous"/> is given.</summary>
    public void Render(PhonePose pose, Mat frame, double defocus = 0, PhonePose? previous = null)
    {
        var plane = PlaneHomography(pose);
        frame.Create(_k.Height, _k.Width, MatType.CV_8UC3);
        // Takes desk picture pixels to metres, then to frame pixels. WarpInverseMap wants the
        // opposite direction, hence the inverse; frame pixels that miss the desk turn dark grey,
        // so nothing of an earlier picture remains.
        using (var deskH = Multiply(plane, DeskToWorld()))
        {
            Cv2.WarpPerspective(_desk, frame, deskH.Inv(), frame.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, new Scalar(40, 40, 40));
        }

        DeskCard[] cards;
        // Copied under the lock, so the list can change while the slower drawing runs without
        // holding it.
        lock (_gate)
        {
            cards = [.. _cards];
        }

        foreach (var card in cards)
        {
            DrawCard(card, plane, frame);
        }

        using (var lit = new Mat())
        {
            frame.ConvertTo(lit, MatType.CV_32FC3);
            Cv2.Multiply(lit, _light, lit, LightGain);
            lit.ConvertTo(frame, MatType.CV_8UC3);
        }

        if (defocus > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), defocus);
        }

        if (previous is { } before)
        {
            MotionBlur(frame, before, pose);
        }

        if (ShakePixels >= 1)
        {
            // Setting the lowest bit makes the length odd, so the kernel has a centre pixel: 4
            // becomes 5, 5 stays 5.
            Streak(frame, (int)Math.Round(ShakePixels) | 1, 0);
        }

        if (NoiseSigma > 0)
        {
            // Signed 16-bit holds negative noise and sums above 255, which the last conversion
            // clips. It comes after the blurs, which would smooth it away; equal Seed and _frames
            // repeat the same noise.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            var rng = new RNG((ulong)(Seed * 7919L + _frames));
            rng.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    /// <summary>
    /// The true pose of a card seen from <paramref name="pose"/>, in OpenCV's axes (see
    /// <see cref="PoseSolver.Solve"/>), and its corners in pixels; false when it is behind the camera.
    /// </summary>
    public bool TruePose(int index, PhonePose pose, out double[] rotation, out double[] translation, out Point2f[] corners)
    {
        var card = Cards[index];
        var (r, position) = CameraAxes(pose);

        // The card's axes in desk terms: x right, y down its picture (towards the user), z into the desk.
        double[,] cardAxes = { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, -1 } };
        // Seen from straight above without turn or roll, r and cardAxes are both diag(1, -1, -1),
        // so rc is the identity and the rotation vector is zero.
        var rc = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                rc[i, j] = (r[i, 0] * cardAxes[0, j]) + (r[i, 1] * cardAxes[1, j]) + (r[i, 2] * cardAxes[2, j]);
            }
        }

        double[] offset = [card.CentreX - position[0], card.CentreY - position[1], -position[2]];
        translation = new double[3];
        for (var i = 0; i < 3; i++)
        {
            translation[i] = (r[i, 0] * offset[0]) + (r[i, 1] * offset[1]) + (r[i, 2] * offset[2]);
        }

        using var rm = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                rm.Set(i, j, rc[i, j]);
            }
        }

        using var rvec = new Mat();
        Cv2.Rodrigues(rm, rvec);
        rotation = [rvec.At<double>(0), rvec.At<double>(1), rvec.At<double>(2)];
        corners = PoseSolver.ProjectCorners(rotation, translation, (float)card.WidthMetres, (float)card.HeightMetres, _k);
        // The outputs are filled in either way, so check the result before using the corners.
        return translation[2] > 0;
    }

    /// <summary>Whether the whole card is inside the picture for that pose.</summary>
    public bool InView(int index, PhonePose pose) =>
        TruePose(index, pose, out _, out _, out var corners) && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < _k.Width && c.Y < _k.Height);

    /// <summary>Camera rows (world to camera) and the camera's position on the desk's axes.</summary>
    private static (double[,] Rows, double[] Position) CameraAxes(PhonePose p)
    {
        double t = p.Tilt * Math.PI / 180, a = p.Azimuth * Math.PI / 180, roll = p.Roll * Math.PI / 180;
        // With tilt 30, azimuth 0 and distance 0.4 this is (0, -0.5, 0.866): the camera sits 0.2
        // towards negative y from the aimed point and 0.346 above the desk.
        double[] toCamera = [-Math.Sin(a) * Math.Sin(t), -Math.Cos(a) * Math.Sin(t), Math.Cos(t)];
        double[] position = [p.X + (p.Distance * toCamera[0]), p.Y + (p.Distance * toCamera[1]), p.Distance * toCamera[2]];
        double[] z = [-toCamera[0], -toCamera[1], -toCamera[2]];
        // Built from the azimuth alone, so it stays defined when looking straight down, and is at
        // right angles to z at any tilt.
        double[] x0 = [Math.Cos(a), -Math.Sin(a), 0];
        double[] y0 = [(z[1] * x0[2]) - (z[2] * x0[1]), (z[2] * x0[0]) - (z[0] * x0[2]), (z[0] * x0[1]) - (z[1] * x0[0])];
        var rows = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            rows[0, i] = (Math.Cos(roll) * x0[i]) + (Math.Sin(roll) * y0[i]);
            rows[1, i] = (-Math.Sin(roll) * x0[i]) + (Math.Cos(roll) * y0[i]);
            rows[2, i] = z[i];
        }

        return (rows, position);
    }

    /// <summary>Desk plane (x, y, 1) in metres to picture pixels.</summary>
    private double[,] PlaneHomography(PhonePose pose)
    {
        var (r, p) = CameraAxes(pose);
        var t = new double[3];
        for (var i = 0; i < 3; i++)
        {
            t[i] = -((r[i, 0] * p[0]) + (r[i, 1] * p[1]) + (r[i, 2] * p[2]));
        }

        // Desk points have z = 0, so the rotation's third column drops out and the translation
        // takes its place. The bottom row gives a point's depth.
        double[,] rt = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        double[,] k = { { _k.Fx, 0, _k.Cx }, { 0, _k.Fy, _k.Cy }, { 0, 0, 1 } };
        return Product(k, rt);
    }

    private void DrawCard(DeskCard card, double[,] plane, Mat frame)
    {
        var h = Product(plane, card.PictureToDesk);
        var w = card.Picture.Width;
        var ht = card.Picture.Height;
        var xs = new List<double>();
        var ys = new List<double>();
        foreach (var (u, v) in new[] { (0.0, 0.0), (w, 0.0), (w, ht), (0.0, (double)ht) })
        {
            var z = (h[2, 0] * u) + (h[2, 1] * v) + h[2, 2];
            // A corner level with or behind the camera has no usable projection, so the whole card
            // is skipped.
            if (z <= 1e-6)
            {
                return;
            }

            xs.Add(((h[0, 0] * u) + (h[0, 1] * v) + h[0, 2]) / z);
            ys.Add(((h[1, 0] * u) + (h[1, 1] * v) + h[1, 2]) / z);
        }

        var x0 = Math.Max(0, (int)Math.Floor(xs.Min()));
        var y0 = Math.Max(0, (int)Math.Floor(ys.Min()));
        var x1 = Math.Min(frame.Width, (int)Math.Ceiling(xs.Max()) + 1);
        var y1 = Math.Min(frame.Height, (int)Math.Ceiling(ys.Max()) + 1);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        // Only the card's own box of the picture is warped: with many cards on the desk, most are
        // outside the view and cost nothing.
        double[,] shift = { { 1, 0, -x0 }, { 0, 1, -y0 }, { 0, 0, 1 } };
        using var local = ToMat(Product(shift, h));
        using var roi = new Mat(frame, new Rect(x0, y0, x1 - x0, y1 - y0));
        // Halved only while wider than three times the box: for a 100 px box, 1000 px shrinks to
        // 250, and ScaleSource then multiplies by 4 to keep the homography valid.
        using var source = SmallEnough(card.Picture, (x1 - x0) * 1.5);
        using var scaled = ScaleSource(local, card.Picture.Width / (double)source.Width);
        // Writes straight into the frame through roi; the transparent border keeps what is already
        // drawn around the card.
        Cv2.WarpPerspective(source, roi, scaled, roi.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    private void MotionBlur(Mat frame, PhonePose before, PhonePose now)
    {
        var a = PlaneHomography(before);
        var b = PlaneHomography(now);
        // Follows the desk point the phone now aims at, which b puts at the picture's centre.
        // Turning, tilting or rolling about an unchanged point therefore gives no blur. A 10 px
        // shift gives length 5 and an 11 px streak; shifts under 3 px are ignored.
        var (ax, ay) = Apply(a, now.X, now.Y);
        var (bx, by) = Apply(b, now.X, now.Y);
        double dx = bx - ax, dy = by - ay;
        var length = Math.Sqrt((dx * dx) + (dy * dy)) * 0.5;
        if (length < 1.5)
        {
            return;
        }

        Streak(frame, ((int)length * 2) + 1, Math.Atan2(dy, dx));
    }

    /// <summary>
    /// Puts the origin at the desk's centre and flips y, as picture rows run down: pixel (0, 0)
    /// becomes (-DeskMetres / 2, DeskMetres / 2).
    /// </summary>
    private double[,] DeskToWorld() => new double[,]
    {
        { DeskMetres / _desk.Width, 0, -DeskMetres / 2 },
        { 0, -DeskMetres / _desk.Height, DeskMetres / 2 },
        { 0, 0, 1 },
    };
}
