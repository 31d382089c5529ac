/*
 * Picks the illustration for a catalogue picture by looking for known words in its English title.
 * ForTitle lowercases the title and walks the ordered rule table, and the first entry found inside
 * it decides; a title without a match gets the car.
 */
namespace Showroom.ContentBuilder.Media;

/// <summary>Which illustration a catalogue picture shows, chosen from the words of its English title.</summary>
internal enum PartMotif
{
    /// <summary>
    /// As the first member this is also the enum's default value, the same one ForTitle falls back
    /// to.
    /// </summary>
    Car,
    Wheel,
    Brake,
    Lamp,
    Seat,
    Screen,
    Battery,
    Suspension,
    Sensor,
    Glass,
    Motor,
    Speaker,
}

internal static class PartMotifs
{
    // First match wins, so the more specific phrases come before the words they contain.
    private static readonly (string Word, PartMotif Motif)[] _rules =
    [
        ("steering wheel", PartMotif.Screen),
        ("rear-wheel", PartMotif.Suspension),
        ("sensor", PartMotif.Sensor),
        ("radar", PartMotif.Sensor),
        ("lidar", PartMotif.Sensor),
        ("surround", PartMotif.Sensor),
        ("parking", PartMotif.Sensor),
        ("assistance", PartMotif.Sensor),
        ("wheel", PartMotif.Wheel),
        ("tyre", PartMotif.Wheel),
        ("brake", PartMotif.Brake),
        ("lamp", PartMotif.Lamp),
        ("light", PartMotif.Lamp),
        ("seat", PartMotif.Seat),
        ("display", PartMotif.Screen),
        ("screen", PartMotif.Screen),
        ("hud", PartMotif.Screen),
        ("cockpit", PartMotif.Screen),
        ("cluster", PartMotif.Screen),
        ("soc", PartMotif.Screen),
        ("voice", PartMotif.Screen),
        ("ota", PartMotif.Screen),
        ("phone", PartMotif.Screen),
        ("battery", PartMotif.Battery),
        ("cells", PartMotif.Battery),
        ("charg", PartMotif.Battery),
        ("vehicle-to-load", PartMotif.Battery),
        ("inverter", PartMotif.Battery),
        ("junction", PartMotif.Battery),
        ("suspension", PartMotif.Suspension),
        ("damper", PartMotif.Suspension),
        ("subframe", PartMotif.Suspension),
        ("steer", PartMotif.Suspension),
        ("sunroof", PartMotif.Glass),
        ("windshield", PartMotif.Glass),
        ("roof", PartMotif.Glass),
        ("insulation", PartMotif.Glass),
        ("drive unit", PartMotif.Motor),
        ("heat pump", PartMotif.Motor),
        ("compartment", PartMotif.Motor),
        ("trunk", PartMotif.Motor),
        ("audio", PartMotif.Speaker),
        ("speaker", PartMotif.Speaker),
    ];

    public static PartMotif ForTitle(string english)
    {
        // The comparison is ordinal, so table entries have to be lowercase to match at all. A null
        // title throws here, while an empty one matches nothing.
        var lower = english.ToLowerInvariant();
        foreach (var (word, motif) in _rules)
        {
            // Matches parts of words too: "charg" catches both "charger" and "charging", and a
            // short new entry may hit inside longer words. Order settles conflicts, so "Brake
            // light" gives Brake.
            if (lower.Contains(word, StringComparison.Ordinal))
            {
                return motif;
            }
        }

        return PartMotif.Car;
    }
}
