using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The showroom's keyboard: arrows turn the orbit view, + / − and Page Up / Page Down zoom it, Space or Enter opens
/// the hovered ball, 1 to 9 pick modes 0 to 8 as clicks on the menu would, F1 or "?" shows the controls overlay.
/// </summary>
public sealed class ShowroomKeys : Behaviour, IClosableView
{
    /// <summary>Degrees a held arrow turns the view per second.</summary>
    public const float TurnSpeed = 90f;

    /// <summary>Share of the distance one zoom press takes off or adds, as a wheel notch does.</summary>
    public const float ZoomShare = 0.1f;

    /// <summary>The lines the overlay lists.</summary>
    public static readonly string[] ControlLines =
    [
        "← → ↑ ↓  转动视角 Turn the view",
        "+ − / PgUp PgDn  缩放 Zoom",
        "空格 / 回车 Space / Enter  打开热点 Open the hovered ball",
        "1 – 9  视角模式 View modes",
        "Esc  关闭 / 返回 Close, then home",
        "F1 / ?  显示本说明 Show these controls",
        "Ctrl+Q  退出 Quit",
    ];

    /// <summary>The orbit camera the arrows turn and tilt.</summary>
    public ZelmorSmoothUi3DCamera? orbit;

    /// <summary>The wheel zoom whose step and limits the zoom keys use.</summary>
    public OrbitWheelZoom? zoom;

    /// <summary>Knows the ball under the pointer, which Space and Enter open.</summary>
    public HotspotHover? hover;

    /// <summary>The mode menu whose group and mode buttons the digit keys click.</summary>
    public DropDWong? modes;

    /// <summary>The controls overlay, hidden until asked for.</summary>
    public SceneObject? help;

    public bool IsOpen => help != null && help.ActiveSelf;

    public void Close() => help?.SetActive(false);

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.KeyPressed(Key.F1) || input.KeyPressed(Key.Slash))
        {
            help?.SetActive(!IsOpen);
        }

        Turn(input);
        Zoom(input);
        if ((input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter)) && hover?.Current is { } ball)
        {
            ball.dw();
        }

        for (var n = 1; n <= DropDWong.ModeCount; n++)
        {
            if (input.KeyPressed(Key.Digit0 + n))
            {
                PickMode(n - 1);
            }
        }
    }

    private void Turn(InputState input)
    {
        if (orbit == null || !orbit.Object.ActiveInHierarchy)
        {
            return;
        }

        var step = TurnSpeed * World.Time.Delta;
        var across = (input.KeyHeld(Key.Right) ? 1f : 0f) - (input.KeyHeld(Key.Left) ? 1f : 0f);
        var up = (input.KeyHeld(Key.Up) ? 1f : 0f) - (input.KeyHeld(Key.Down) ? 1f : 0f);
        orbit.targetX += across * step;
        if (up != 0f)
        {
            orbit.targetY = ViewingMath.Limit(orbit.targetY + (up * step), orbit.yMinLimit, orbit.yMaxLimit);
        }
    }

    // As the wheel: only while the view frames the vehicle from outside (a positive distance).
    private void Zoom(InputState input)
    {
        var closer = input.KeyPressed(Key.Plus) || input.KeyPressed(Key.PageUp);
        var farther = input.KeyPressed(Key.Minus) || input.KeyPressed(Key.PageDown);
        if (closer == farther || orbit == null || orbit.targetDistance <= 0f || !orbit.Object.ActiveInHierarchy)
        {
            return;
        }

        var wanted = orbit.targetDistance * (closer ? 1f - ZoomShare : 1f / (1f - ZoomShare));
        orbit.targetDistance = zoom == null ? wanted : ViewingMath.Limit(wanted, zoom.minDistance, zoom.maxDistance);
    }

    /// <summary>The mode's group button first when another group is current, then the mode's own button.</summary>
    private void PickMode(int mode)
    {
        if (modes == null || mode >= modes.bnts.Length)
        {
            return;
        }

        var group = mode < 2 ? 0 : mode < 5 ? 1 : 2;
        if (group < modes.bnts2.Length && group < modes.btnObj.Length && !modes.btnObj[group].ActiveSelf)
        {
            Click(modes.bnts2[group]);
        }

        Click(modes.bnts[mode]);
    }

    private static void Click(Button button)
    {
        if (button.Object.ActiveInHierarchy)
        {
            button.OnPointerClick(new PointerEvent(default));
        }
    }
}
