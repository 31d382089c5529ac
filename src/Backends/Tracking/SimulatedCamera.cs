using OpenCvSharp;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Tracking;
using static Showroom.Backends.Tracking.SimulatedPictures;

namespace Showroom.Backends.Tracking;

/// <summary>
/// A phone camera over a desk with printed cards on it, drawn on the CPU: each card and the desk
/// are warped into the picture through their plane's homography, then lighting, defocus, motion
/// blur and sensor noise are applied. The true pose of every card is known here (for tests and
/// the window's outline check); the tracker only ever gets the pixels.
/// </summary>
public sealed partial class SimulatedCamera : ICameraFeed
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

    private const double DeskMetres = 3;

}
