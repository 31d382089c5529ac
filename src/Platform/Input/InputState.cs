using System.Numerics;

namespace Showroom.Platform.Input;

/// <summary>
/// Input as read at the start of the frame. Screen positions are pixels with the origin at the
/// top left. A backend fills it through <see cref="BeginFrame"/>; behaviours only read it.
/// </summary>
public sealed class InputState
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string ScrollAxis = "Mouse ScrollWheel";

    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysBefore = [];
    private readonly HashSet<Key> _keysWentDown = [];
    private readonly List<Touch> _touches = [];
    private readonly TouchEmulation _emulation = new();
    private readonly PinchKeySteps _pinchKeys = new();
    private Vector2 _mouseDelta;
    private float _scroll;

    public Vector2 MousePosition { get; private set; }

    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>
    /// The backend reported no touches, so <see cref="Touches"/> are made from the mouse: the left
    /// button is finger 0; with Left Ctrl or Left Alt held a second finger pinches or turns. With
    /// the secondary button held instead, + and − make a two-finger spread or close step.
    /// </summary>
    public bool TouchesEmulated { get; private set; } = true;

    /// <summary>"Mouse X" and "Mouse Y" are the pointer's motion this frame (Y up), "Mouse ScrollWheel" the wheel's.</summary>
    public float Axis(string name) => name switch
    {
        MouseXAxis => _mouseDelta.X * AxisScale,
        MouseYAxis => -_mouseDelta.Y * AxisScale,
        ScrollAxis => _scroll,
        _ => throw new ArgumentException($"Unknown input axis '{name}'", nameof(name)),
    };

    /// <summary>Pixels of motion per axis unit.</summary>
    public float AxisScale { get; set; } = 0.1f;

    public bool Button(int button) => button is >= 0 and < 3 && _buttons[button];

    public bool ButtonPressed(int button) => button is >= 0 and < 3 && _buttons[button] && !_buttonsBefore[button];

    public bool ButtonReleased(int button) => button is >= 0 and < 3 && !_buttons[button] && _buttonsBefore[button];

    public bool KeyHeld(Key key) => _keys.Contains(key);

    /// <summary>Went down this frame: held now and not before, or tapped (down and up again) within the frame.</summary>
    public bool KeyPressed(Key key) => (_keys.Contains(key) && !_keysBefore.Contains(key)) || _keysWentDown.Contains(key);

    /// <summary>Went up this frame, a tap within the frame included.</summary>
    public bool KeyReleased(Key key) => !_keys.Contains(key) && (_keysBefore.Contains(key) || _keysWentDown.Contains(key));

    /// <summary>Takes this frame's raw state; what was held before becomes the previous frame's.</summary>
    public void BeginFrame(in RawInput raw)
    {
        Array.Copy(_buttons, _buttonsBefore, 3);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
        _keys.Clear();
        if (raw.Keys != null)
        {
            _keys.UnionWith(raw.Keys);
        }

        _keysWentDown.Clear();
        if (raw.KeysWentDown != null)
        {
            _keysWentDown.UnionWith(raw.KeysWentDown);
        }

        _buttons[0] = raw.Left;
        _buttons[1] = raw.Right;
        _buttons[2] = raw.Middle;
        _mouseDelta = raw.MousePosition - MousePosition;
        if (raw.FirstFrame)
        {
            _mouseDelta = Vector2.Zero;
        }

        MousePosition = raw.MousePosition;
        _scroll = raw.Scroll;
        ScreenWidth = raw.ScreenWidth;
        ScreenHeight = raw.ScreenHeight;
        _touches.Clear();
        TouchesEmulated = raw.Touches is not { Count: > 0 };
        if (TouchesEmulated)
        {
            _emulation.Fill(_touches, MousePosition, raw.Left, _keys.Contains(Key.LeftControl), _keys.Contains(Key.LeftAlt));
            if (_touches.Count == 0)
            {
                _pinchKeys.Fill(_touches, MousePosition, raw.Right, KeyPressed(Key.Plus), KeyPressed(Key.Minus));
            }
            else
            {
                _pinchKeys.Cancel();
            }
        }
        else
        {
            _emulation.Reset();
            _pinchKeys.Cancel();
            _touches.AddRange(raw.Touches!);
        }
    }
}

/// <summary>
/// What a backend read from the device for one frame: <paramref name="Keys"/> are held at its end;
/// <paramref name="KeysWentDown"/> went down since the last frame, some perhaps already up again.
/// </summary>
public readonly record struct RawInput(
    Vector2 MousePosition,
    bool Left,
    bool Right,
    bool Middle,
    float Scroll,
    IReadOnlyCollection<Key>? Keys,
    IReadOnlyList<Touch>? Touches,
    int ScreenWidth,
    int ScreenHeight,
    bool FirstFrame = false,
    IReadOnlyCollection<Key>? KeysWentDown = null);
