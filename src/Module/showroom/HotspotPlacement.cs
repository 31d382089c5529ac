using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// Authoring command run after <see cref="addqian.cha"/>: puts each generated ball where the
/// vehicle's anchor named by the ball's local id stands, so the balls sit on their parts. A local
/// id that names no anchor is reported and its ball left where it is.
/// </summary>
public sealed class HotspotPlacement : Behaviour
{
    /// <summary>The builder whose tables name the balls and their local ids.</summary>
    public addqian? balls;

    /// <summary>The vehicle whose subtree holds the anchors.</summary>
    public SceneObject? vehicle;

    public void place()
    {
        if (balls?.fu is not { } parent || vehicle == null)
        {
            Log($"HotspotPlacement on '{Object.Name}': the builder (balls) with its parent (fu) and the vehicle must be set; nothing placed");
            return;
        }

        var anchors = ByName(vehicle);
        var generated = parent.Transform.Children.Select(c => c.Owner).ToList();
        var count = Math.Min(addqian.BallCount, Math.Min(balls.name.Length, balls.selfid.Length) - 1);
        var placed = 0;
        for (var k = 1; k <= count; k++)
        {
            var localId = balls.selfid[k] ?? string.Empty;
            var ballName = localId + balls.name[k];
            var ball = generated.FirstOrDefault(o => o.Name == ballName);
            if (ball == null)
            {
                Log($"HotspotPlacement: no ball '{ballName}' under '{parent.Name}'");
                continue;
            }

            if (!anchors.TryGetValue(localId, out var anchor))
            {
                Log($"HotspotPlacement: ball '{ballName}' has the local id '{localId}', which names no anchor of '{vehicle.Name}'; left where it is");
                continue;
            }

            ball.Transform.Position = anchor.Transform.Position;
            placed++;
        }

        Log($"HotspotPlacement: {placed} of {count} balls placed on their anchors");
    }

    /// <summary>The first object of each name in the subtree, depth first.</summary>
    private static Dictionary<string, SceneObject> ByName(SceneObject root)
    {
        var found = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var t in root.Transform.SelfAndDescendants())
        {
            found.TryAdd(t.Owner.Name, t.Owner);
        }

        return found;
    }
}
