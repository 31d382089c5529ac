using Showroom.Platform.Engine;

namespace Showroom.Platform.Models;

/// <summary>
/// A clip's channels tied to the objects they move: each channel's node found by its path below
/// the root object the model was expanded under. Channels whose node has no object are dropped.
/// </summary>
internal sealed class ClipBinding
{
    private readonly (Transform Target, AnimationChannel Channel)[] _channels;

    private ClipBinding((Transform, AnimationChannel)[] channels, List<string> dropped)
    {
        _channels = channels;
        Dropped = dropped;
    }

    /// <summary>Why channels were dropped, one entry per node and fault.</summary>
    public IReadOnlyList<string> Dropped { get; }

    public static ClipBinding Bind(AnimationClip clip, ModelAsset asset, SceneObject root)
    {
        var bound = new List<(Transform, AnimationChannel)>();
        var dropped = new List<string>();
        // Every path, as the walk only descends through parts it is looking for.
        var parts = ModelTree.PartsBelow(root, asset.Nodes.Select(n => n.Path));
        foreach (var channel in clip.Channels)
        {
            if (channel.Node < 0 || channel.Node >= asset.Nodes.Count)
            {
                Note(dropped, $"no node {channel.Node}");
                continue;
            }

            var path = asset.Nodes[channel.Node].Path;
            var target = parts.GetValueOrDefault(path)?.Transform;
            if (target == null)
            {
                Note(dropped, $"no object at '{path}'");
            }
            else if (!ClipSampler.IsWellFormed(channel))
            {
                Note(dropped, $"malformed {channel.Path.ToString().ToLowerInvariant()} keys for '{path}'");
            }
            else if (channel.Path == AnimationPath.Weights && target.Owner.GetBehaviour<MeshRenderer>() == null)
            {
                Note(dropped, $"no mesh at '{path}' for its morph weights");
            }
            else
            {
                bound.Add((target, channel));
            }
        }

        return new ClipBinding([.. bound], dropped);
    }

    private static void Note(List<string> dropped, string what)
    {
        if (!dropped.Contains(what))
        {
            dropped.Add(what);
        }
    }

    /// <summary>Puts every bound object in the clip's pose at that time (seconds from the clip's start).</summary>
    public void Apply(float time)
    {
        foreach (var (target, channel) in _channels)
        {
            if (target.Owner.IsDestroyed)
            {
                continue;
            }

            switch (channel.Path)
            {
                case AnimationPath.Translation:
                    target.LocalPosition = ClipSampler.SampleVector(channel, time);
                    break;
                case AnimationPath.Rotation:
                    target.LocalRotation = ClipSampler.SampleRotation(channel, time);
                    break;
                case AnimationPath.Scale:
                    target.LocalScale = ClipSampler.SampleVector(channel, time);
                    break;
                case AnimationPath.Weights:
                    if (target.Owner.GetBehaviour<MeshRenderer>()?.Pose is { } pose)
                    {
                        var weights = new float[ClipSampler.Width(channel)];
                        ClipSampler.SampleWeights(channel, time, weights);
                        pose.SetWeights(weights);
                    }

                    break;
            }
        }
    }
}
