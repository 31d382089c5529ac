using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class SampleContentTests
{
    [Fact]
    public void Two_builds_are_byte_identical_and_hold_only_the_catalogues_and_stamp()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();

        SampleContent.Build(first.Root);
        SampleContent.Build(second.Root);

        List<string> expected = [.. SampleContent.Catalogues.Append(ContentPaths.VersionStamp).Order(StringComparer.Ordinal)];
        Assert.Equal(expected, ListFiles(first.Root));
        Assert.Equal(expected, ListFiles(second.Root));
        foreach (var path in expected)
        {
            Assert.True(
                File.ReadAllBytes(first.PathOf(path)).AsSpan().SequenceEqual(File.ReadAllBytes(second.PathOf(path))),
                $"{path} differs between two builds");
        }
    }

    [Fact]
    public void Rebuilding_leaves_identical_files_untouched_and_repairs_damaged_ones()
    {
        using var folder = new TempFolder();
        SampleContent.Build(folder.Root);
        var good = File.ReadAllBytes(folder.PathOf(ContentPaths.PointList));
        var untouched = folder.PathOf(ContentPaths.ScanList(1));
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(untouched, stamp);
        File.WriteAllText(folder.PathOf(ContentPaths.PointList), "{\"value\":[");

        SampleContent.Build(folder.Root);

        Assert.Equal(good, File.ReadAllBytes(folder.PathOf(ContentPaths.PointList)));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(untouched));
        Assert.True(SampleContent.IsCurrent(folder.Root));
    }

    public enum FolderState
    {
        Missing,
        Empty,
        Built,
        OtherVersion,
        CatalogueDeleted,
    }

    [Theory]
    [InlineData(FolderState.Missing, false)]
    [InlineData(FolderState.Empty, false)]
    [InlineData(FolderState.Built, true)]
    [InlineData(FolderState.OtherVersion, false)]
    [InlineData(FolderState.CatalogueDeleted, false)]
    public void IsCurrent_only_for_a_complete_build_of_this_version(FolderState state, bool expected)
    {
        using var folder = new TempFolder();
        var dir = state == FolderState.Missing ? folder.PathOf("not-there") : folder.Root;
        if (state is FolderState.Built or FolderState.OtherVersion or FolderState.CatalogueDeleted)
        {
            SampleContent.Build(dir);
        }

        if (state == FolderState.OtherVersion)
        {
            File.WriteAllText(folder.PathOf(ContentPaths.VersionStamp), "sample-content 0\n");
        }
        else if (state == FolderState.CatalogueDeleted)
        {
            File.Delete(folder.PathOf(ContentPaths.ScanPointList));
        }

        Assert.Equal(expected, SampleContent.IsCurrent(dir));
    }

    private static List<string> ListFiles(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
}
