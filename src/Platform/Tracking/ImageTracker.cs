using Showroom.Platform.Engine;

namespace Showroom.Platform.Tracking;

/// <summary>Holds the image targets attached to it; they load into the recognition backend when they start.</summary>
public sealed class ImageTracker : Behaviour
{
    private readonly List<ImageTargetController> _targets = [];
    private bool _warned;

    public IReadOnlyList<ImageTargetController> Targets => _targets;

    /// <summary>Targets whose load succeeded and that are not unloaded since.</summary>
    public IEnumerable<ImageTargetController> LoadedTargets => _targets.Where(t => t.IsLoaded);

    public IEnumerable<ImageTargetController> TrackedTargets => _targets.Where(t => t.IsTracked);

    protected internal override void OnFirstActivate() => HasBackend();

    internal void Attach(ImageTargetController target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    internal void Detach(ImageTargetController target) => _targets.Remove(target);

    internal bool HasBackend()
    {
        if (World.Tracking.Backend != null)
        {
            return true;
        }

        if (!_warned)
        {
            _warned = true;
            Log($"Image tracker on '{Object.Name}': no tracking backend, targets will not load");
        }

        return false;
    }
}
