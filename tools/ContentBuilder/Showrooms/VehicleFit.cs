using System.Globalization;
using System.Numerics;
using Showroom.Platform.Models;
using ZTools;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>
/// How a vehicle stands in the showroom: turned so its front faces the showroom's +X (the
/// arrival view and the fixed viewpoints expect it), scaled to metres, and placed so its
/// driver's eye is at the left viewpoint. Also the cabin pivot of the look-around modes, the
/// arrival view's centre and distance, and what had to be guessed on the way.
/// </summary>
internal sealed class VehicleFit
{
    /// <summary>Orbit camera's vertical field of view; the arrival view frames the vehicle across the portrait reference screen.</summary>
    public const float FieldOfView = 55f;

    /// <summary>How far the look-around modes stand the camera from the cabin pivot.</summary>
    public const float LookAroundRadius = 1f;

    private static readonly (string Name, float MetresPerUnit)[] _units = [("metres", 1f), ("centimetres", 0.01f), ("millimetres", 0.001f), ("inches", 0.0254f)];

    private VehicleFit()
    {
    }

    public string Front { get; private init; } = "+Z";

    public Quaternion Rotation { get; private init; }

    public float Scale { get; private init; }

    public Vector3 Position { get; private init; }

    public Vector3 CabinPivot { get; private init; }

    /// <summary>The vehicle's drawn box in the showroom.</summary>
    public Platform.Models.Bounds World { get; private init; }

    public float ArrivalDistance { get; private init; }

    public List<string> Guesses { get; } = [];

    public List<string> Warnings { get; } = [];

    /// <summary>A model position (root space) in the showroom.</summary>
    public Vector3 ToWorld(Vector3 root) => Position + (Vector3.Transform(root, Rotation) * Scale);

    public static VehicleFit Find(ModelAsset asset, PointsFile points, string? frontOption)
    {
        var space = new ModelSpace(asset);
        if (space.Drawn.IsEmpty)
        {
            throw new ShowroomBuildException("the model draws nothing: no node holds a mesh");
        }

        var guesses = new List<string>();
        var front = frontOption ?? points.Front;
        if (front == null)
        {
            front = "+Z";
            guesses.Add("front: +Z, glTF's own (neither --front nor the points file says otherwise)");
        }

        var rotation = Turn(front);
        var turned = space.Drawn.Transformed(Matrix4x4.CreateFromQuaternion(rotation));
        var (unit, unitGuess) = Unit(points.Scale, turned.Size);
        if (unitGuess != null)
        {
            guesses.Add(unitGuess);
        }

        var seats = new CabinNodes(asset, space, rotation, unit);
        FacingCheck(front, turned.Size * unit, seats);
        var eyeGiven = points.Cabin.DriverEye is { } e ? Vector3.Transform(ModelSpace.FromFile(e), rotation) * unit : (Vector3?)null;
        var (eye, eyeGuess) = eyeGiven is { } given ? (given, (string?)null) : seats.DriverEye(turned, unit);
        if (eyeGuess != null)
        {
            guesses.Add(eyeGuess);
        }

        // Front seats further apart or closer than the fixed side viewpoints: scale to bring both under them, within reason.
        var fit = 1f;
        if (eyeGiven == null && seats.FrontSpacing is { } spacing)
        {
            var wanted = redCam.LeftPosition.Z - redCam.RightPosition.Z;
            fit = Math.Clamp(wanted / spacing, 0.8f, 1.25f);
            if (MathF.Abs(fit - 1f) > 0.01f)
            {
                guesses.Add(string.Create(CultureInfo.InvariantCulture, $"scaled {fit:0.00}x beyond its unit so its front seats ({spacing:0.00} m apart) sit under the side viewpoints ({wanted:0.00} m apart)"));
            }
        }

        var scale = unit * fit;
        eye *= fit;
        var position = redCam.LeftPosition - eye;
        var world = new Platform.Models.Bounds((turned.Min * scale) + position, (turned.Max * scale) + position);
        var pivot = points.Cabin.Pivot is { } p
            ? position + (Vector3.Transform(ModelSpace.FromFile(p), rotation) * scale)
            : PivotFrom(eye + position, world, seats.RearEyeX(fit, position));
        var result = new VehicleFit
        {
            Front = front,
            Rotation = rotation,
            Scale = scale,
            Position = position,
            CabinPivot = pivot,
            World = world,
            ArrivalDistance = ModelFraming.Distance(world, FieldOfView, 1080f / 1920f, margin: 1f),
        };
        result.Guesses.AddRange(guesses);
        result.CheckViews();
        return result;
    }

    /// <summary>The turn about Y that takes the model's front (an axis of the file) to the showroom's +X.</summary>
    public static Quaternion Turn(string front)
    {
        var direction = front switch
        {
            "+Z" or "Z" => new Vector3(0, 0, 1),
            "-Z" => new Vector3(0, 0, -1),
            "+X" or "X" => ModelSpace.FromFile(Vector3.UnitX),
            "-X" => ModelSpace.FromFile(-Vector3.UnitX),
            _ => throw new ShowroomBuildException($"the front '{front}' is none of +X, -X, +Z, -Z"),
        };
        return Enumerable.Range(0, 4).Select(k => Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 2f))
            .First(q => Vector3.Distance(Vector3.Transform(direction, q), Vector3.UnitX) < 1e-3f);
    }

    /// <summary>Metres per model unit: as the points file says, or the unit that gives a vehicle's size.</summary>
    private static (float Unit, string? Guess) Unit(float? given, Vector3 size)
    {
        if (given is { } scale)
        {
            return (scale, null);
        }

        var length = size.X;
        foreach (var (name, metres) in _units)
        {
            var (l, h) = (length * metres, size.Y * metres);
            if (l is >= 1.5f and <= 25f && h is >= 0.7f and <= 5f)
            {
                return (metres, string.Create(CultureInfo.InvariantCulture, $"unit: {name} (the model is {length:0.###} long and {size.Y:0.###} high in its units: {l:0.00} m by {h:0.00} m)"));
            }
        }

        var fitted = 4.6f / length;
        return (fitted, string.Create(CultureInfo.InvariantCulture, $"unit: none fits a vehicle ({length:0.###} long, {size.Y:0.###} high in its units); scaled {fitted:0.####} to a 4.6 m length (\"scale\" in the points file sets metres per unit)"));
    }

    private static void FacingCheck(string front, Vector3 size, CabinNodes seats)
    {
        if (size.X < size.Z * 0.9f)
        {
            throw new ShowroomBuildException(string.Create(CultureInfo.InvariantCulture,
                $"facing {front}, the vehicle is {size.X:0.00} m long and {size.Z:0.00} m wide: its front is along the other axis (try --front {(front.EndsWith('Z') ? "+X or -X" : "+Z or -Z")})"));
        }

        if (seats.BackToFront() is { } evidence)
        {
            throw new ShowroomBuildException($"facing {front}, {evidence}: its front is the other way (try --front {(front.StartsWith('-') ? "+" : "-")}{front[^1]})");
        }
    }

    /// <summary>Between the rows at the driver's eye height on the centre line, as far back as the rear seats (or 0.75 m behind the driver).</summary>
    private static Vector3 PivotFrom(Vector3 driverEye, Platform.Models.Bounds world, float? rearEyeX)
    {
        var back = rearEyeX is { } rear ? MathF.Max(driverEye.X - rear, 0.4f) : 0.75f;
        return new Vector3(driverEye.X - back, driverEye.Y, world.Centre.Z);
    }

    /// <summary>Warns of a fixed viewpoint or a look-around standpoint outside the vehicle's body.</summary>
    private void CheckViews()
    {
        var inside = new Platform.Models.Bounds(World.Min + new Vector3(0.05f, 0.25f, 0.05f), World.Max - new Vector3(0.05f, 0.02f, 0.05f));
        bool Inside(Vector3 p) => p.X >= inside.Min.X && p.X <= inside.Max.X && p.Y >= inside.Min.Y && p.Y <= inside.Max.Y && p.Z >= inside.Min.Z && p.Z <= inside.Max.Z;
        var views = new (string Name, Vector3 At)[]
        {
            ("Iint", redCam.InitialPosition), ("zuo", redCam.LeftPosition), ("you", redCam.RightPosition), ("hou", redCam.BackPosition),
            ("look-around ahead", CabinPivot + new Vector3(LookAroundRadius, 0, 0)), ("look-around behind", CabinPivot - new Vector3(LookAroundRadius, 0, 0)),
        };
        foreach (var (name, at) in views.Where(v => !Inside(v.At)))
        {
            Warnings.Add(string.Create(CultureInfo.InvariantCulture, $"the viewpoint {name} at [{at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}] falls outside the cabin (the body spans [{World.Min.X:0.00}..{World.Max.X:0.00}, {World.Min.Y:0.00}..{World.Max.Y:0.00}, {World.Min.Z:0.00}..{World.Max.Z:0.00}])"));
        }
    }
}

/// <summary>A showroom the command can't build; the message says why.</summary>
public sealed class ShowroomBuildException(string message) : Exception(message);
