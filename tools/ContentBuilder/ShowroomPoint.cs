namespace Showroom.ContentBuilder;

/// <summary>One record of the showroom's point list: the overview (id 0) or hotspot 1..76.</summary>
internal sealed record ShowroomPoint(int Id, string Title, string Description, int Sort, bool IsVideo, string Updated)
{
    public string OpenType => IsVideo ? OpenTypes.Video : OpenTypes.Text;
}
