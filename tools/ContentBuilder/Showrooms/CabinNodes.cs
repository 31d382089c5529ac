using System.Globalization;
using System.Numerics;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>
/// The cabin as a model's node names tell it: seats, the steering wheel, and parts named for the
/// front or the rear, each with the box it draws, in metres with the front turned to +X and the
/// vehicle's left at +Z.
/// </summary>
internal sealed class CabinNodes
{
    private static readonly string[] _frontWords = ["front", "headlamp", "headlight", "hood", "bonnet", "grille", "grill", "windscreen", "windshield"];
    private static readonly string[] _rearWords = ["rear", "tail", "boot", "trunk"];

    private readonly List<(string Name, Bounds Box)> _seats = [];
    private readonly List<(string Name, Bounds Box)> _named = [];
    private readonly (string Name, Bounds Box)? _wheel;

    public CabinNodes(ModelAsset asset, ModelSpace space, Quaternion turn, float unit)
    {
        var toVehicle = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateScale(unit);
        for (var i = 0; i < asset.Nodes.Count; i++)
        {
            var name = asset.Nodes[i].Name;
            var lower = name.ToLowerInvariant();
            var box = space.Subtree(i).Transformed(toVehicle);
            if (box.IsEmpty)
            {
                continue;
            }

            if ((lower.Contains("seat") || lower.Contains("chair")) && !lower.Contains("belt"))
            {
                _seats.Add((name, box));
            }
            else if (lower.Contains("steering") && _wheel == null)
            {
                _wheel = (name, box);
            }

            _named.Add((name, box));
        }

        // Whole-cabin groups (a node holding every seat) are no seat of their own.
        _seats.RemoveAll(s => s.Box.Size.X > 1.6f);
        _seats.Sort((a, b) => b.Box.Centre.X.CompareTo(a.Box.Centre.X));
    }

    /// <summary>The front row: the seats within 0.35 m of the frontmost.</summary>
    private List<(string Name, Bounds Box)> FrontRow => _seats.Count == 0 ? [] : [.. _seats.Where(s => s.Box.Centre.X > _seats[0].Box.Centre.X - 0.35f)];

    /// <summary>Distance across between the two front seats' centres, when the file names two.</summary>
    public float? FrontSpacing
    {
        get
        {
            var row = FrontRow;
            if (row.Count < 2)
            {
                return null;
            }

            var spacing = row.Max(s => s.Box.Centre.Z) - row.Min(s => s.Box.Centre.Z);
            return spacing > 0.3f ? spacing : null;
        }
    }

    /// <summary>The driver's eye: over the left front seat, a quarter metre below its top (a headrest's height); or from the steering wheel; or from the body's proportions.</summary>
    public (Vector3 Eye, string Guess) DriverEye(Bounds turned, float unit)
    {
        var body = new Bounds(turned.Min * unit, turned.Max * unit);
        var row = FrontRow;
        if (row.Count > 0)
        {
            var seat = row.MaxBy(s => s.Box.Centre.Z);
            var z = row.Count > 1 || seat.Box.Size.Z < 0.8f ? seat.Box.Centre.Z : body.Centre.Z + (0.19f * body.Size.Z);
            var eye = new Vector3(seat.Box.Centre.X - 0.05f, MathF.Max(seat.Box.Max.Y - 0.25f, seat.Box.Min.Y + 0.6f), z);
            return (eye, $"driver's eye: over the seat '{seat.Name}' (the frontmost seat on the left)");
        }

        if (_wheel is { } wheel)
        {
            var eye = new Vector3(wheel.Box.Centre.X - 0.45f, wheel.Box.Centre.Y + 0.3f, wheel.Box.Centre.Z);
            return (eye, $"driver's eye: 0.45 m behind and 0.3 m above the steering wheel '{wheel.Name}' (no seat named)");
        }

        var guess = new Vector3(body.Centre.X - (0.062f * body.Size.X), body.Min.Y + (0.74f * body.Size.Y), body.Centre.Z + (0.19f * body.Size.Z));
        return (guess, string.Create(CultureInfo.InvariantCulture, $"driver's eye: from the body's proportions (no seat or steering wheel named), {guess.X - body.Centre.X:0.00} m from its middle, {guess.Y - body.Min.Y:0.00} m up, {guess.Z - body.Centre.Z:0.00} m to its left"));
    }

    /// <summary>The rear row's eye in the showroom along X, when the file names a seat well behind the front row.</summary>
    public float? RearEyeX(float fit, Vector3 position)
    {
        if (_seats.Count == 0)
        {
            return null;
        }

        var rear = _seats[^1];
        return rear.Box.Centre.X < _seats[0].Box.Centre.X - 0.5f ? (rear.Box.Centre.X * fit) + position.X : null;
    }

    /// <summary>What says the model faces the other way: parts named for the front behind those named for the rear, or the steering wheel behind the driver's seat.</summary>
    public string? BackToFront()
    {
        if (_wheel is { } wheel && FrontRow.Count > 0)
        {
            var seat = FrontRow.MaxBy(s => s.Box.Centre.Z);
            if (wheel.Box.Centre.X < seat.Box.Centre.X - 0.05f)
            {
                return $"the steering wheel '{wheel.Name}' stands behind the seat '{seat.Name}'";
            }
        }

        var front = Mean(_frontWords, _rearWords);
        var rear = Mean(_rearWords, _frontWords);
        if (front is { } f && rear is { } r && f.X < r.X - 0.3f)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the parts named for the front ({f.Count}) lie {r.X - f.X:0.00} m behind those named for the rear ({r.Count})");
        }

        return null;
    }

    private (float X, int Count)? Mean(string[] words, string[] not)
    {
        var xs = _named.Where(n => Has(n.Name, words) && !Has(n.Name, not)).Select(n => n.Box.Centre.X).ToList();
        return xs.Count == 0 ? null : (xs.Average(), xs.Count);
    }

    private static bool Has(string name, string[] words) => words.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));
}
