using Showroom.Platform.Engine;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The mode menu: nine modes in three groups (0–1, 2–4, 5–8). A mode resets the menu, points the
/// orbit camera at the cabin pivot, chooses the orbit or the preset camera, sets its targets and
/// marks the mode's group and button as current.
/// </summary>
public sealed class DropDWong : Behaviour
{
    public const int ModeCount = 9;
    public const int GroupCount = 3;
    public const float PresetCameraDelay = 0.5f;

    /// <summary>Pivot candidates; item 0 becomes the orbit camera's pivot.</summary>
    public Transform[] xin = [];

    /// <summary>One object per mode, shown while that mode is current.</summary>
    public SceneObject[] obj2 = [];

    /// <summary>Shown in every mode, except that mode 2 hides item 0.</summary>
    public SceneObject[] quan = [];

    /// <summary>The nine mode buttons, in mode order.</summary>
    public Button[] bnts = [];

    /// <summary>The three group buttons.</summary>
    public Button[] bnts2 = [];

    /// <summary>The three group panels.</summary>
    public SceneObject[] btnObj = [];

    /// <summary>The orbit camera.</summary>
    public ZelmorSmoothUi3DCamera? Ccamrea;

    /// <summary>The preset camera object, with a <see cref="redCam"/> and a clamped camera.</summary>
    public SceneObject? c2;

    /// <summary>Its animation plays when modes 3 to 5 are entered.</summary>
    public SceneObject? c3;

    /// <summary>The cover shown while that animation starts.</summary>
    public SceneObject? zhe;

    /// <summary>Switches to mode <paramref name="id"/>; an id outside 0–8 leaves the menu reset with no mode current.</summary>
    public void dian(int id)
    {
        if (ModeMenuSetup.Problems(this) is { Count: > 0 } problems)
        {
            Log($"Mode menu on '{Object.Name}' cannot switch to mode {id}: {string.Join("; ", problems)}");
            return;
        }

        // A preset camera still waiting to come on belongs to the mode being left: bring it on
        // now, so the new mode starts from one active camera and the cover is gone.
        if (IsCallPending(nameof(kai)))
        {
            CancelCall(nameof(kai));
            kai();
        }

        clear();
        Presets.Iint();
        var orbit = Ccamrea!;
        orbit.pivotOffset = default;
        orbit.targetDistance = -1f;
        orbit.yMinLimit = -10f;
        orbit.yMaxLimit = 50f;
        orbit.pivot = xin[0];
        switch (id)
        {
            case 0:
                OrbitOn();
                OrbitTargets(996f, -2f);
                MarkCurrent(0, 0, 0);
                break;
            case 1:
                OrbitTargets(800f, 0f);
                MarkCurrent(0, 1, 1);
                break;
            case 2:
                OrbitOn();
                OrbitTargets(800f, 6f);
                orbit.targetDistance = -1f;
                MarkCurrent(1, 2, 2);
                quan[0].SetActive(false);
                break;
            case 3:
                // Mode 3 shows mode 4's object.
                PresetTargets(50f, 25f);
                OrbitOff();
                MarkCurrent(1, 3, 4);
                break;
            case 4:
                PresetTargets(50f, 25f);
                OrbitOff();
                MarkCurrent(1, 4, 4);
                break;
            case 5:
                PresetTargets(86f, 10f);
                OrbitOff();
                MarkCurrent(2, 5, 5);
                break;
            case 6:
                MarkCurrent(2, 6, 6);
                Presets.zuo();
                break;
            case 7:
                MarkCurrent(2, 7, 7);
                Presets.you();
                break;
            case 8:
                MarkCurrent(2, 8, 8);
                Presets.hou();
                break;
            default:
                break;
        }
    }

    /// <summary>Hides the cover and shows the preset camera; called by name after modes 3 to 5.</summary>
    public void kai()
    {
        zhe?.SetActive(false);
        c2?.SetActive(true);
    }

    private redCam Presets => c2!.GetBehaviour<redCam>()!;

    private ZelmorSmoothUi3DCamera1 PresetCamera => c2!.GetBehaviour<ZelmorSmoothUi3DCamera1>()!;

    private void clear()
    {
        foreach (var b in bnts2)
        {
            b.interactable = true;
        }

        foreach (var b in bnts)
        {
            b.interactable = true;
        }

        foreach (var o in obj2)
        {
            o.SetActive(false);
        }

        foreach (var o in quan)
        {
            o.SetActive(true);
        }

        foreach (var o in btnObj)
        {
            o.SetActive(false);
        }
    }

    private void OrbitOn()
    {
        Ccamrea!.Object.SetActive(true);
        c2!.SetActive(false);
    }

    private void OrbitOff()
    {
        Ccamrea!.Object.SetActive(false);
        c3!.SetActive(true);
        zhe!.SetActive(true);
        DoorAnimation.Play(c3, Log);
        CallLater(nameof(kai), PresetCameraDelay);
    }

    private void OrbitTargets(float heading, float pitch)
    {
        Ccamrea!.targetX = heading;
        Ccamrea.targetY = pitch;
    }

    private void PresetTargets(float heading, float pitch)
    {
        PresetCamera.targetX = heading;
        PresetCamera.targetY = pitch;
    }

    private void MarkCurrent(int group, int button, int shown)
    {
        btnObj[group].SetActive(true);
        bnts2[group].interactable = false;
        bnts[button].interactable = false;
        obj2[shown].SetActive(true);
    }
}
