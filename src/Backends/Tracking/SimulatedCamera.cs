using OpenCvSharp;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Tracking;

namespace Showroom.Backends.Tracking;

/// <summary>
/// A phone camera over a desk with printed cards on it, drawn on the CPU: each card and the desk
/// are warped into the picture through their plane's homography, then lighting, defocus, motion
/// blur and sensor noise are applied. The true pose of every card is known here (for tests and
/// the window's outline check); the tracker only ever gets the pixels.
/// </summary>
public sealed class SimulatedCamera : ICameraFeed
{
    public const double FrameSeconds = 1.0 / 30;
    private const int CardPictureSide = 512;
    private const int CardsPerRow = 4;
    private const double CardWidth = 0.15;
    private const double CardPitch = 0.22;
    private const double StartHeight = 0.35;

    private readonly object _gate = new();
    private readonly object _deskGate = new();
    private readonly Mat _desk;
    private readonly Mat _light;
    private readonly List<DeskCard> _cards = [];
    private readonly CameraIntrinsics _k;
    private PhonePose _pose;
    private PhonePose? _lastReadPose;
    private double _clock;
    private double _focusedAt;
    private long _frames;
    private DateTime _nextTick = DateTime.MinValue;
    private string[] _laidOut = [];

    /// <param name="cardFiles">Card pictures, laid out in rows of four, 0.15 m wide, 0.22 m apart (unless <see cref="CardSource"/> is set).</param>
    public SimulatedCamera(IEnumerable<string> cardFiles, int width = 640, int height = 480, double horizontalFovDegrees = 60, int seed = 7)
    {
        var f = width / 2.0 / Math.Tan(horizontalFovDegrees / 2 * Math.PI / 180);
        _k = new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
        Seed = seed;
        _desk = MakeDesk(seed);
        _light = MakeLight(width, height);
        var files = cardFiles.ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var (x, y) = Place(i, files.Count);
            AddCard(files[i], x, y, CardWidth);
        }

        _pose = OverFirstCard();
    }

    public string Name => "simulated camera";

    public CameraIntrinsics Intrinsics => _k;

    public int Seed { get; }

    /// <summary>The cards on the desk now, in layout order.</summary>
    public IReadOnlyList<DeskCard> Cards
    {
        get
        {
            lock (_gate)
            {
                return [.. _cards];
            }
        }
    }

    /// <summary>Pacing of <see cref="Read"/> to the frame rate (a live feed); off, frames come as fast as asked for.</summary>
    public bool Paced { get; set; }

    /// <summary>Standard deviation of the sensor noise, in grey levels.</summary>
    public double NoiseSigma { get; set; } = 3;

    /// <summary>How fast the picture blurs in normal focus mode (Gaussian sigma in pixels per second), up to <see cref="MaxDefocus"/>.</summary>
    public double DefocusPerSecond { get; set; } = 0.25;

    public double MaxDefocus { get; set; } = 4;

    /// <summary>Brightness of the room: 1 is the desk lamp as built, lower is dimmer (more noise shows), higher washes out.</summary>
    public double LightGain { get; set; } = 1;

    /// <summary>A horizontal streak of this many pixels (rounded to an odd count) across every frame, as a shaking hand gives, besides the blur of the phone's own motion.</summary>
    public double ShakePixels { get; set; }

    /// <summary>Seconds of camera time (one frame interval per frame read).</summary>
    public double Clock
    {
        get
        {
            lock (_gate)
            {
                return _clock;
            }
        }
    }

    public PhonePose Pose
    {
        get
        {
            lock (_gate)
            {
                return _pose;
            }
        }

        set
        {
            lock (_gate)
            {
                _pose = value;
            }
        }
    }

    public int FocusMode { get; set; }

    /// <summary>Blur of the next frame, in pixels (Gaussian sigma).</summary>
    public double Defocus
    {
        get
        {
            lock (_gate)
            {
                return FocusMode == CameraSource.FocusContinuousAuto ? 0 : Math.Min(MaxDefocus, DefocusPerSecond * (_clock - _focusedAt));
            }
        }
    }

    public void AddCard(string path, double centreX, double centreY, double widthMetres)
    {
        var picture = LoadPicture(path);
        lock (_gate)
        {
            _cards.Add(new DeskCard(path, picture, centreX, centreY, widthMetres));
        }
    }

    /// <summary>A pose looking at card <paramref name="index"/>.</summary>
    public PhonePose LookAt(int index, double distance = 0.35, double tilt = 0, double azimuth = 0, double roll = 0)
    {
        var card = Cards[index];
        return new(card.CentreX, card.CentreY, distance, tilt, azimuth, roll);
    }

    /// <summary>
    /// The pictures the desk shows, in order, instead of those given at construction: asked when
    /// the camera opens and before every frame (the program passes the files of the targets the
    /// scene loaded). When the list changes the desk is laid out anew with exactly those cards; the
    /// phone then starts over the first one, as it does each time the camera opens.
    /// </summary>
    public Func<IEnumerable<string>>? CardSource { get; init; }

    public EngineLog? Log { get; init; }

    public bool Open(out string? error)
    {
        error = null;
        SyncDesk(opening: true);
        return true;
    }

    public bool Read(Mat frame)
    {
        SyncDesk(opening: false);
        if (Paced)
        {
            var now = DateTime.UtcNow;
            if (_nextTick > now)
            {
                Thread.Sleep(_nextTick - now);
            }

            _nextTick = (_nextTick == DateTime.MinValue || _nextTick < now ? now : _nextTick) + TimeSpan.FromSeconds(FrameSeconds);
        }

        PhonePose pose;
        PhonePose? last;
        double defocus;
        lock (_gate)
        {
            _clock += FrameSeconds;
            _frames++;
            pose = _pose;
            last = _lastReadPose;
            _lastReadPose = pose;
        }

        defocus = Defocus;
        Render(pose, frame, defocus, last);
        return true;
    }

    public bool AutoFocus()
    {
        lock (_gate)
        {
            _focusedAt = _clock;
        }

        return true;
    }

    /// <summary>The picture for a pose, without motion blur unless <paramref name="previous"/> is given.</summary>
    public void Render(PhonePose pose, Mat frame, double defocus = 0, PhonePose? previous = null)
    {
        var plane = PlaneHomography(pose);
        frame.Create(_k.Height, _k.Width, MatType.CV_8UC3);
        using (var deskH = Multiply(plane, DeskToWorld()))
        {
            Cv2.WarpPerspective(_desk, frame, deskH.Inv(), frame.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, new Scalar(40, 40, 40));
        }

        DeskCard[] cards;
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
            Streak(frame, (int)Math.Round(ShakePixels) | 1, 0);
        }

        if (NoiseSigma > 0)
        {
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
        return translation[2] > 0;
    }

    /// <summary>Whether the whole card is inside the picture for that pose.</summary>
    public bool InView(int index, PhonePose pose) =>
        TruePose(index, pose, out _, out _, out var corners) && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < _k.Width && c.Y < _k.Height);

    public void Dispose()
    {
        _desk.Dispose();
        _light.Dispose();
        foreach (var c in _cards)
        {
            c.Dispose();
        }
    }

    /// <summary>Centre of card <paramref name="i"/> of <paramref name="count"/>: rows of four, centred on the desk's origin.</summary>
    private static (double X, double Y) Place(int i, int count)
    {
        var rows = (count + CardsPerRow - 1) / CardsPerRow;
        var x = ((i % CardsPerRow) - ((Math.Min(count, CardsPerRow) - 1) / 2.0)) * CardPitch;
        var y = (((rows - 1) / 2.0) - (i / CardsPerRow)) * CardPitch;
        return (x, y);
    }

    private PhonePose OverFirstCard() => _cards.Count > 0 ? new PhonePose(_cards[0].CentreX, _cards[0].CentreY, StartHeight) : new PhonePose(0, 0, StartHeight);

    private static Mat LoadPicture(string path)
    {
        using var full = Cv2.ImRead(path, ImreadModes.Color);
        if (full.Empty())
        {
            throw new ArgumentException($"Card picture {path} cannot be read as an image", nameof(path));
        }

        var scale = Math.Min(1.0, CardPictureSide / (double)Math.Max(full.Width, full.Height));
        var picture = new Mat();
        Cv2.Resize(full, picture, new Size(Math.Max(1, (int)(full.Width * scale)), Math.Max(1, (int)(full.Height * scale))), 0, 0, InterpolationFlags.Area);
        return picture;
    }

    /// <summary>Lays the desk out from <see cref="CardSource"/> when opening or when its list changed, and points the phone at the first card.</summary>
    private void SyncDesk(bool opening)
    {
        if (CardSource == null)
        {
            return;
        }

        lock (_deskGate)
        {
            var wanted = CardSource().Distinct(StringComparer.Ordinal).ToArray();
            // Opening reads every picture again: a cleared cache may have new files under the old names.
            var changed = opening || !wanted.SequenceEqual(_laidOut, StringComparer.Ordinal);
            if (changed)
            {
                LayOut(wanted, reuse: !opening);
                lock (_gate)
                {
                    _pose = OverFirstCard();
                }
            }
        }
    }

    private void LayOut(string[] files, bool reuse)
    {
        var kept = reuse ? Cards.ToDictionary(c => c.Path, c => c.Picture, StringComparer.Ordinal) : [];
        var pictures = new List<(string Path, Mat Picture)>();
        foreach (var file in files)
        {
            if (kept.TryGetValue(file, out var picture))
            {
                pictures.Add((file, picture));
                continue;
            }

            try
            {
                pictures.Add((file, LoadPicture(file)));
            }
            catch (ArgumentException e)
            {
                // A broken file is left off the desk; the camera still works.
                Log?.Log($"Simulated camera: {e.Message}; left off the desk");
            }
        }

        var cards = pictures.Select((p, i) =>
        {
            var (x, y) = Place(i, pictures.Count);
            return new DeskCard(p.Path, p.Picture, x, y, CardWidth);
        }).ToList();
        lock (_gate)
        {
            // Cards taken off are not disposed: a frame being drawn may still hold them; their finalizers free them.
            _cards.Clear();
            _cards.AddRange(cards);
            _laidOut = files;
        }
    }

    /// <summary>Camera rows (world to camera) and the camera's position on the desk's axes.</summary>
    private static (double[,] Rows, double[] Position) CameraAxes(PhonePose p)
    {
        double t = p.Tilt * Math.PI / 180, a = p.Azimuth * Math.PI / 180, roll = p.Roll * Math.PI / 180;
        double[] toCamera = [-Math.Sin(a) * Math.Sin(t), -Math.Cos(a) * Math.Sin(t), Math.Cos(t)];
        double[] position = [p.X + (p.Distance * toCamera[0]), p.Y + (p.Distance * toCamera[1]), p.Distance * toCamera[2]];
        double[] z = [-toCamera[0], -toCamera[1], -toCamera[2]];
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
        using var source = SmallEnough(card.Picture, (x1 - x0) * 1.5);
        using var scaled = ScaleSource(local, card.Picture.Width / (double)source.Width);
        Cv2.WarpPerspective(source, roi, scaled, roi.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    // A card seen small is pre-shrunk, so its fine print averages out instead of aliasing.
    private static Mat SmallEnough(Mat picture, double onScreenSide)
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

    private static Mat ScaleSource(Mat h, double factor)
    {
        using var s = ToMat(new double[,] { { factor, 0, 0 }, { 0, factor, 0 }, { 0, 0, 1 } });
        return h * s;
    }

    private void MotionBlur(Mat frame, PhonePose before, PhonePose now)
    {
        var a = PlaneHomography(before);
        var b = PlaneHomography(now);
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

    /// <summary>Averages every pixel along a line of <paramref name="length"/> pixels (odd, at most 31) at <paramref name="angle"/> radians.</summary>
    private static void Streak(Mat frame, int length, double angle)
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

    private static (double X, double Y) Apply(double[,] h, double x, double y)
    {
        var z = (h[2, 0] * x) + (h[2, 1] * y) + h[2, 2];
        return (((h[0, 0] * x) + (h[0, 1] * y) + h[0, 2]) / z, ((h[1, 0] * x) + (h[1, 1] * y) + h[1, 2]) / z);
    }

    private double[,] DeskToWorld() => new double[,]
    {
        { DeskMetres / _desk.Width, 0, -DeskMetres / 2 },
        { 0, -DeskMetres / _desk.Height, DeskMetres / 2 },
        { 0, 0, 1 },
    };

    private const double DeskMetres = 3;

    private static Mat Multiply(double[,] a, double[,] b) => ToMat(Product(a, b));

    private static double[,] Product(double[,] a, double[,] b)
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

    private static Mat ToMat(double[,] a)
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
    private static Mat MakeDesk(int seed)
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
    private static Mat MakeLight(int width, int height)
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
