using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Showrooms;

/// <summary>The model's opening clips: the doors' (which the cabin modes play), the bonnet's and the boot's.</summary>
public sealed record ShowroomClips(string? Doors, string? Bonnet, string? Boot, IReadOnlyList<string> All)
{
    private static readonly string[] _doorWords = ["door"];
    private static readonly string[] _bonnetWords = ["bonnet", "hood"];
    private static readonly string[] _bootWords = ["boot", "trunk", "tailgate", "liftgate"];

    /// <summary>The clips the points file names (a name the model lacks is a fault), else the first whose name says so.</summary>
    public static ShowroomClips Choose(ModelAsset asset, PointsFile points, List<string> faults)
    {
        var names = asset.Clips.Select(c => c.Name).ToList();
        string? Pick(string? given, string what, string[] words)
        {
            if (given != null)
            {
                if (!names.Contains(given))
                {
                    faults.Add($"the points file names the {what} clip '{given}', which the model lacks (its clips: {(names.Count > 0 ? string.Join(", ", names) : "none")})");
                }

                return given;
            }

            return names.FirstOrDefault(n => words.Any(w => n.Contains(w, StringComparison.OrdinalIgnoreCase)));
        }

        return new ShowroomClips(Pick(points.DoorsClip, "doors", _doorWords), Pick(points.BonnetClip, "bonnet", _bonnetWords), Pick(points.BootClip, "boot", _bootWords), names);
    }
}
