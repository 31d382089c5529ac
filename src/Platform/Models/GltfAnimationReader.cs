/*
 * Turns the file's animations into clips whose channels hold key times and a flat array of values.
 * Read goes through the animations, ReadChannels matches each channel with its node and sampler,
 * and ReadChannel reads and checks the keys, getting its data through Accessor, which runs
 * GltfAccessors.Problem before anything is read. Any of them reports bad data by throwing
 * ModelPartException, which Read catches per animation, so the other clips survive. Translations
 * and rotations are mirrored in X on the way; scales and weights are kept as they are.
 */
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace Showroom.Platform.Models;

/// <summary>
/// Animation clips (translation, rotation, scale; linear, step, cubic spline) in engine space,
/// read from the file's JSON and accessors. A clip with a bad channel is dropped whole, with a line.
/// </summary>
internal static class GltfAnimationReader
{
    public static List<AnimationClip> Read(GltfContainer file, ModelRoot root, Action<string> warn)
    {
        var clips = new List<AnimationClip>();
        var index = 0;
        foreach (var animation in file.Array("animations"))
        {
            // An empty name counts as none. The number is the animation's place in the file.
            var name = GltfJson.String(animation, "name") is { Length: > 0 } s ? s : $"animation {index}";
            try
            {
                clips.Add(new AnimationClip(name, ReadChannels(file, root, animation)));
            }
            catch (ModelPartException e)
            {
                warn($"animation '{name}' is dropped: {e.Message}");
            }

            // Dropped animations are counted too: if the first of two unnamed ones fails, the
            // second is still "animation 1".
            index++;
        }

        return clips;
    }

    private static List<AnimationChannel> ReadChannels(GltfContainer file, ModelRoot root, JsonElement animation)
    {
        // Without a sampler list this is empty, and a channel that needs one fails the index check
        // below with a message naming the sampler.
        var samplers = GltfJson.TryProp(animation, "samplers", out var sa) && sa.ValueKind == JsonValueKind.Array ? sa.EnumerateArray().ToList() : [];
        var channels = new List<AnimationChannel>();
        if (!GltfJson.TryProp(animation, "channels", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return channels;
        }

        var nodeCount = root.LogicalNodes.Count;
        var c = 0;
        foreach (var channel in list.EnumerateArray())
        {
            // A missing target leaves a default element, whose kind is Undefined, so the path is
            // null and the channel is skipped rather than failing the clip.
            var target = GltfJson.TryProp(channel, "target", out var t) ? t : default;
            var path = target.ValueKind == JsonValueKind.Object ? GltfJson.String(target, "path") : null;
            var kind = path switch
            {
                "translation" => AnimationPath.Translation,
                "rotation" => AnimationPath.Rotation,
                "scale" => AnimationPath.Scale,
                "weights" => AnimationPath.Weights,
                _ => (AnimationPath?)null,
            };
            if (kind == null)
            {
                // Skipped channels are counted as well, so the number in a message is the
                // channel's place in the file.
                c++;
                continue; // pointers: the rest pose is drawn
            }

            var node = GltfJson.Int(target, "node");
            if (node < 0 || node >= nodeCount)
            {
                throw new ModelPartException($"channel {c} targets node {node}, which doesn't exist ({nodeCount} nodes)");
            }

            var samplerIndex = GltfJson.Int(channel, "sampler");
            if (samplerIndex < 0 || samplerIndex >= samplers.Count)
            {
                throw new ModelPartException($"channel {c} uses sampler {samplerIndex}, which doesn't exist");
            }

            channels.Add(ReadChannel(file, root, samplers[samplerIndex], node, kind.Value, c));
            c++;
        }

        return channels;
    }

    private static AnimationChannel ReadChannel(GltfContainer file, ModelRoot root, JsonElement sampler, int node, AnimationPath path, int c)
    {
        // A missing or unknown mode is read as linear, which is glTF's default.
        var interpolation = GltfJson.String(sampler, "interpolation") switch
        {
            "STEP" => Interpolation.Step,
            "CUBICSPLINE" => Interpolation.CubicSpline,
            _ => Interpolation.Linear,
        };
        // The shape is demanded here because the reads below depend on it: single numbers for
        // times and weights, four for a rotation, three for a translation or scale.
        var input = Accessor(file, root, GltfJson.Int(sampler, "input"), c, "times", DimensionType.SCALAR);
        var output = Accessor(file, root, GltfJson.Int(sampler, "output"), c, "values", path switch
        {
            AnimationPath.Rotation => DimensionType.VEC4,
            AnimationPath.Weights => DimensionType.SCALAR,
            _ => DimensionType.VEC3,
        });
        var times = input.AsScalarArray().ToArray();
        for (var k = 0; k < times.Length; k++)
        {
            // Equal neighbours pass: 0, 0.5, 0.5 is accepted, while 0, 0.5, 0.4 fails at key 2.
            // NaN needs the finite test, as comparisons with it are false and would let it
            // through.
            if (!float.IsFinite(times[k]) || times[k] < 0 || (k > 0 && times[k] < times[k - 1]))
            {
                throw new ModelPartException($"channel {c} has key times that are not finite and increasing (key {k}: {times[k]})");
            }
        }

        // A cubic spline key stores an in-tangent, the value and an out-tangent, so 4 keys need 12
        // values.
        var perKey = interpolation == Interpolation.CubicSpline ? 3 : 1;
        if (path == AnimationPath.Weights)
        {
            // One weight a target a key: the node's mesh says how many targets.
            var targets = root.LogicalNodes[node].Mesh?.Primitives.Max(p => p.MorphTargetsCount) ?? 0;
            // 5 cubic spline keys for 2 targets need 5 * 3 * 2 = 30 weights. A node without a mesh
            // has 0 targets and is refused.
            if (targets == 0 || output.Count != times.Length * perKey * targets)
            {
                throw new ModelPartException($"channel {c} has {output.Count} weights for {times.Length} key times and {targets} morph targets");
            }

            // Weights have no direction in space, so they are passed on without mirroring.
            return new AnimationChannel(node, path, interpolation, times, [.. output.AsScalarArray()]);
        }

        if (output.Count != times.Length * perKey)
        {
            throw new ModelPartException($"channel {c} has {output.Count} values for {times.Length} key times");
        }

        float[] values;
        if (path == AnimationPath.Rotation)
        {
            // Cubic spline tangents are in this array too. ToEngine just flips signs, so it suits
            // them as well as the rotations.
            var q = output.AsQuaternionArray().ToArray();
            values = new float[q.Length * 4];
            for (var k = 0; k < q.Length; k++)
            {
                var e = ToEngine(q[k]);
                values[(k * 4) + 0] = e.X;
                values[(k * 4) + 1] = e.Y;
                values[(k * 4) + 2] = e.Z;
                values[(k * 4) + 3] = e.W;
            }
        }
        else
        {
            var v = output.AsVector3Array().ToArray();
            values = new float[v.Length * 3];
            for (var k = 0; k < v.Length; k++)
            {
                // A scale factor along an axis is the same after mirroring, so just translations,
                // with their tangents, are mirrored.
                var e = path == AnimationPath.Translation ? GltfPrimitiveReader.Mirror(v[k]) : v[k];
                values[(k * 3) + 0] = e.X;
                values[(k * 3) + 1] = e.Y;
                values[(k * 3) + 2] = e.Z;
            }
        }

        return new AnimationChannel(node, path, interpolation, times, values);
    }

    /// <summary>
    /// Returns an accessor that exists, has the wanted shape and can be read whole, or throws with
    /// the channel's number and the role of the data. The index is tested first because the lookup
    /// needs it.
    /// </summary>
    private static Accessor Accessor(GltfContainer file, ModelRoot root, int index, int c, string what, DimensionType dimensions)
    {
        if (index < 0 || index >= root.LogicalAccessors.Count)
        {
            throw new ModelPartException($"channel {c} has its {what} in accessor {index}, which doesn't exist");
        }

        var a = root.LogicalAccessors[index];
        if (a.Dimensions != dimensions)
        {
            throw new ModelPartException($"channel {c}'s {what} are {a.Dimensions}, not {dimensions}");
        }

        return GltfAccessors.Problem(file, a) is { } problem ? throw new ModelPartException($"channel {c}'s {what}: {problem}") : a;
    }


    /// <summary>A rotation with X mirrored: the axis's Y and Z turn the other way.</summary>
    internal static Quaternion ToEngine(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
