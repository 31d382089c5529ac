namespace Showroom.ContentBuilder;

/// <summary>
/// One recognisable feature of the vehicle: a scan target with its part and its scan point.
/// <see cref="IdIsNumber"/> writes the id as a JSON number rather than a string, since the module must accept both;
/// <see cref="IsVideo"/> marks video content rather than text.
/// </summary>
internal sealed record ScanFeature(int Set, string Id, bool IdIsNumber, string Name, string Description, bool IsVideo)
{
    public string OpenType => IsVideo ? OpenTypes.Video : OpenTypes.Text;
}

internal static class OpenTypes
{
    public const string Text = "1";
    public const string Video = "2";
}
