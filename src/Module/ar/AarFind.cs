using Showroom.Platform.Engine;
using Showroom.Platform.Rendering;
using Showroom.Platform.Tracking;

namespace ZTools;

/// <summary>A recognition target's hook: names its label when found, reports its load, opens the panel on a click.</summary>
public sealed class AarFind : Behaviour
{
    /// <summary>The 3D label that shows the target's name while it is found.</summary>
    public TextLabel? tex;
    /// <summary>The scan record's name, written on the label.</summary>
    public string name = "";
    /// <summary>The scan record's id, handed to the content panel on a click.</summary>
    public string id = "";

    /// <summary>The part opens a picture group as well (its open type is not "1").</summary>
    public bool type;

    /// <summary>The part's cover picture address.</summary>
    public string tu = "";

    public void kai() => AddTargetControllerEvents(GetBehaviour<ImageTargetController>());

    /// <summary>The target's click operation, reached by the message "dian".</summary>
    public void dian()
    {
        Log("被点击" + id);
        var panel = Object.Parent?.GetBehaviour<ARxiaoguo>();
        if (panel == null)
        {
            Log($"Target '{Object.Name}': no content panel (ARxiaoguo) on its parent");
            return;
        }

        panel.datain(id, tu);
        if (type)
        {
            if (panel.cleanJpg1 != null)
            {
                panel.cleanJpg1.huan(id);
            }
            else
            {
                Log($"Target '{Object.Name}': the content panel has no picture switcher (cleanJpg1)");
            }
        }
    }

    private void AddTargetControllerEvents(ImageTargetController? controller)
    {
        if (controller == null)
        {
            return;
        }

        controller.Found += OnTrackingFound;
        controller.Lost += OnTrackingLost;
        controller.TargetLoaded += OnTargetLoaded;
        controller.TargetUnloaded += OnTargetUnloaded;
    }

    private void OnTrackingFound()
    {
        if (tex != null)
        {
            tex.text = name;
        }
    }

    private void OnTrackingLost()
    {
    }

    // A failed load counts like a good one: the panel only waits for every target to answer.
    private void OnTargetLoaded(ImageTargetController target, bool success)
    {
        if (!success && target.FileUnreadable)
        {
            RecognitionImageCache.RemoveUnreadable(World, target.ResolvedPath);
        }

        Log("加载" + Object.Name);
        var panel = Object.GetBehaviourInParents<ARxiaoguo>();
        if (panel == null)
        {
            Log($"Target '{Object.Name}': no content panel (ARxiaoguo) on it or above it to count its load");
            return;
        }

        panel.add(Object.Name);
    }

    private void OnTargetUnloaded(ImageTargetController target, bool success)
    {
    }
}
