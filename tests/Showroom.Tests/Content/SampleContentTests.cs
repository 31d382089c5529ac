/*
 * Checks the content builder on whole folders: two builds give the same bytes, a rebuild repairs
 * damage without rewriting good files, and IsCurrent accepts only a complete build with the right
 * stamp. Each test works in temporary folders of its own, so the damage it does stays out of the
 * content other tests share.
 */
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class SampleContentTests
{
    [Fact]
    public void Two_builds_are_byte_identical_and_hold_exactly_the_listed_files()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();

        SampleContent.Build(first.Root);
        SampleContent.Build(second.Root);

        // Both lists are sorted ordinally, so the order in which the file system returns files
        // does not matter, and a missing or extra file fails.
        List<string> expected = [.. SampleContent.Files.Order(StringComparer.Ordinal)];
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
        // The order matters: the truncated picture and the wrong bundle are picked below as
        // damaged[1] and damaged[2].
        string[] damaged = [ContentPaths.PointList, ContentPaths.ScanImage(2, "205"), ContentPaths.Bundle("showroom_b")];
        string[] untouched = [ContentPaths.ScanList(1), ContentPaths.PartCover("101"), ContentPaths.Bundle("showroom_a")];
        // The good bytes must be read before the damage is done, or the last check would compare
        // damage with itself.
        var good = damaged.ToDictionary(path => path, path => File.ReadAllBytes(folder.PathOf(path)));
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        foreach (var path in untouched)
        {
            // Any write would replace this old time, so finding it again after the rebuild shows
            // the file was left alone.
            File.SetLastWriteTimeUtc(folder.PathOf(path), stamp);
        }

        // A cut-off download, a truncated picture and a bundle of the wrong bytes.
        File.WriteAllText(folder.PathOf(ContentPaths.PointList), "{\"value\":[");
        File.WriteAllBytes(folder.PathOf(damaged[1]), good[damaged[1]][..1000]);
        // Inverting the bytes keeps the length, so a check of file size alone would miss this
        // damage.
        File.WriteAllBytes(folder.PathOf(damaged[2]), [.. good[damaged[2]].Select(b => (byte)~b)]);

        SampleContent.Build(folder.Root);

        Assert.All(damaged, path => Assert.Equal(good[path], File.ReadAllBytes(folder.PathOf(path))));
        Assert.All(untouched, path => Assert.Equal(stamp, File.GetLastWriteTimeUtc(folder.PathOf(path))));
        Assert.True(SampleContent.IsCurrent(folder.Root));
    }

    /// <summary>
    /// How the folder is prepared before IsCurrent is asked. The states after Empty all start from
    /// a full build.
    /// </summary>
    public enum FolderState
    {
        Missing,
        Empty,
        Built,
        OtherVersion,
        CatalogueDeleted,
        PictureDeleted,
        BundleDeleted,
    }

    [Theory]
    [InlineData(FolderState.Missing, false)]
    [InlineData(FolderState.Empty, false)]
    [InlineData(FolderState.Built, true)]
    [InlineData(FolderState.OtherVersion, false)]
    [InlineData(FolderState.CatalogueDeleted, false)]
    [InlineData(FolderState.PictureDeleted, false)]
    [InlineData(FolderState.BundleDeleted, false)]
    public void IsCurrent_only_for_a_complete_build_of_this_version(FolderState state, bool expected)
    {
        using var folder = new TempFolder();
        var dir = state == FolderState.Missing ? folder.PathOf("not-there") : folder.Root;
        if (state is not (FolderState.Missing or FolderState.Empty))
        {
            SampleContent.Build(dir);
        }

        if (state == FolderState.OtherVersion)
        {
            // Here the files stay and only the stamp changes; the cases below keep the stamp and
            // lose one file. Neither a good stamp nor a full set of files is enough alone.
            File.WriteAllText(folder.PathOf(ContentPaths.VersionStamp), "sample-content 0\n");
        }
        else if (state == FolderState.CatalogueDeleted)
        {
            File.Delete(folder.PathOf(ContentPaths.ScanPointList));
        }
        else if (state == FolderState.PictureDeleted)
        {
            File.Delete(folder.PathOf(ContentPaths.PointPicture(76)));
        }
        else if (state == FolderState.BundleDeleted)
        {
            File.Delete(folder.PathOf(ContentPaths.Bundle("showroom_b")));
        }

        Assert.Equal(expected, SampleContent.IsCurrent(dir));
    }

    /// <summary>
    /// Paths are made relative with forward slashes, so they match the builder's list on every
    /// platform.
    /// </summary>
    private static List<string> ListFiles(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)];
}
