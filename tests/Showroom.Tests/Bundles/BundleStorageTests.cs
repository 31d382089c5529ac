/*
 * Writes a bundle holding one entry of random bytes and one of repetitive text, looks at their
 * sizes in the zip, then reads both back through AssetBundle. This checks that the writer's way of
 * storing each entry does not change what the reader returns.
 */
using System.IO.Compression;
using System.Text;
using Showroom.Platform.Bundles;
using Showroom.Tests.Content;

namespace Showroom.Tests.Bundles;

public sealed class BundleStorageTests
{
    [Fact]
    public void Entries_deflate_cant_shrink_are_stored_and_every_entry_reads_back_whole()
    {
        using var folder = new TempFolder();
        var noise = new byte[300_000];
        // Random bytes leave deflate nothing to shorten; the fixed seed gives the same bytes on
        // each run.
        new Random(5).NextBytes(noise);
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"name\": \"wheel\"} ", 20_000)));
        var path = folder.PathOf("b.bundle");
        BundleWriter.Write(path, new BundleManifest { Id = "b", Scenes = [] }, new Dictionary<string, byte[]> { ["models/noise.bin"] = noise, ["notes.json"] = text });

        using (var zip = ZipFile.OpenRead(path))
        {
            Assert.True(zip.GetEntry("models/noise.bin")!.CompressedLength >= noise.Length);
            // The text repeats one short phrase 20,000 times, so it must shrink to under a tenth,
            // which shows that compression is still used where it helps.
            Assert.True(zip.GetEntry("notes.json")!.CompressedLength < text.Length / 10);
        }

        using var bundle = AssetBundle.Open(path);
        Assert.Equal(noise, bundle.Read("models/noise.bin"));
        Assert.Equal(text, bundle.Read("notes.json"));
    }
}
