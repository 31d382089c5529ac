/*
 * Runs the same requests against the embedded server and nginx, both serving one folder, to show
 * that the content does not depend on the embedded server. Whole files, one byte range and missing
 * files are covered. Bodies are also compared with the file on disk, so two servers that are wrong
 * in the same way would still fail.
 */
using System.Net;
using System.Net.Http.Headers;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

public sealed class NginxParityTests(NginxFixture fixture) : IClassFixture<NginxFixture>
{
    /// <summary>
    /// Joins the catalogues, the version stamp and the media fixtures, so a new entry in either
    /// list is compared on both servers without a change here.
    /// </summary>
    public static TheoryData<string> Paths =>
        [.. SampleContent.Catalogues, ContentPaths.VersionStamp, .. MediaFixtures.All.Select(media => media.Path)];

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Both_servers_give_the_file_bytes_at_the_same_path(string path)
    {
        var expected = fixture.Served.Bytes(path);

        Assert.Equal(expected, await fixture.Served.Client.GetByteArrayAsync(path));
        Assert.Equal(expected, await fixture.Nginx.GetByteArrayAsync(path));
    }

    [Fact]
    public async Task Both_servers_answer_a_range_alike()
    {
        var (embeddedRange, embedded) = await GetRangeAsync(fixture.Served.Client);
        var (nginxRange, nginx) = await GetRangeAsync(fixture.Nginx);

        // Compares the whole header text, which for this request should read bytes 1000-1499/5000.
        Assert.Equal(nginxRange, embeddedRange);
        Assert.Equal(nginx, embedded);
        Assert.Equal(fixture.Served.Bytes(MediaFixtures.Video).AsSpan(1000, 500).ToArray(), embedded);
    }

    /// <summary>
    /// Only the status has to match; the error bodies may differ.
    /// </summary>
    [Theory]
    [InlineData("api/scan_list/3")]
    [InlineData("files/videos/missing.mp4")]
    public async Task Both_servers_answer_404_for_a_missing_file(string path)
    {
        using var embedded = await fixture.Served.Client.GetAsync(path);
        using var nginx = await fixture.Nginx.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, embedded.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, nginx.StatusCode);
    }

    private static async Task<(string? Range, byte[] Body)> GetRangeAsync(HttpClient client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, MediaFixtures.Video);
        request.Headers.Range = new RangeHeaderValue(1000, 1499);
        using var response = await client.SendAsync(request);
        // Checked before the body is used, so a server that ignores the range and answers 200 with
        // the whole file fails here.
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        return (response.Content.Headers.ContentRange?.ToString(), await response.Content.ReadAsByteArrayAsync());
    }
}
