using Showroom.Platform.Engine;

namespace ZTools;

/// <summary>
/// Keeps each hotspot ball on its anchor while the part under it moves (a door or bonnet that
/// opens): after every frame's animation, ball k goes where anchor k stands.
/// </summary>
public sealed class BallsOnAnchors : Behaviour
{
    /// <summary>The balls, each followed by the anchor at the same index in <see cref="anchors"/>.</summary>
    public SceneObject[] balls = [];

    /// <summary>The objects the balls sit on, under the vehicle's parts.</summary>
    public SceneObject[] anchors = [];

    protected override void OnCreate()
    {
        if (balls.Length != anchors.Length)
        {
            Log($"BallsOnAnchors on '{Object.Name}': {balls.Length} balls for {anchors.Length} anchors; only the first {Math.Min(balls.Length, anchors.Length)} follow theirs");
        }
    }

    protected override void OnAfterFrame()
    {
        for (var k = 0; k < balls.Length && k < anchors.Length; k++)
        {
            if (balls[k] is { IsDestroyed: false } ball && anchors[k] is { IsDestroyed: false } anchor)
            {
                ball.Transform.Position = anchor.Transform.Position;
            }
        }
    }
}
