/*
 * Pins down how HttpService turns a reference into the absolute address it requests. The static
 * Resolve takes the base as text and returns null when no http or https address results; the
 * instance Resolve and Get use the base from HttpSettings. The expected values are compared as
 * exact text, so escaping and letter case are part of the contract.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Net;

namespace Showroom.Tests.Net;

public sealed class AddressResolutionTests
{
    /// <summary>
    /// A relative reference replaces everything after the last slash of the base path. With base
    /// path /content/ the reference api/x gives /content/api/x, but with /content it gives /api/x.
    /// From /api/scan_list/1 the folder is /api/scan_list/, so ../../ climbs to the root. Spaces
    /// and non-ASCII letters are percent-encoded as UTF-8, while an existing %20 is kept and not
    /// encoded twice.
    /// </summary>
    [Theory]
    [InlineData("http://h:1/content/", "api/scan_list/1", "http://h:1/content/api/scan_list/1")]
    [InlineData("http://h:1/content/", "/api/x", "http://h:1/api/x")]
    [InlineData("http://h:1/content", "api/x", "http://h:1/api/x")]
    [InlineData("http://h:1/content/a/", "../b", "http://h:1/content/b")]
    [InlineData("http://h:1/content/a/", "./b?q=1#f", "http://h:1/content/a/b?q=1#f")]
    [InlineData("http://h:1/content/", "?q=1", "http://h:1/content/?q=1")]
    [InlineData("http://h:1/content/", "//cdn.example/x", "http://cdn.example/x")]
    [InlineData("https://h/catalogue/list.json", "models/car.bin", "https://h/catalogue/models/car.bin")]
    [InlineData("http://h:1/content/", "a%20b", "http://h:1/content/a%20b")]
    [InlineData("http://h:1/api/scan_list/1", "../../files/识别 104.jpg", "http://h:1/files/%E8%AF%86%E5%88%AB%20104.jpg")]
    [InlineData("http://h:1/content/", "a b.jpg?q=c d", "http://h:1/content/a%20b.jpg?q=c%20d")]
    [InlineData("http://h:1/content/", "http://other/my file.jpg", "http://other/my%20file.jpg")]
    [InlineData("http://h/", "not an address", "http://h/not%20an%20address")]
    [InlineData("http://h:1/content/", "  api/x\n", "http://h:1/content/api/x")]
    [InlineData("http://h:1/content/", "https://other/x", "https://other/x")]
    [InlineData("http://h:1/content/", "HTTP://Other:8080/X", "HTTP://Other:8080/X")]
    [InlineData(null, "http://h/abs", "http://h/abs")]
    [InlineData("not a base", "https://h/abs", "https://h/abs")]
    public void References_resolve_as_a_browser_does(string? baseAddress, string reference, string expected)
    {
        // In the last two rows the base is null or unusable, which does no harm because an
        // absolute reference does not need it.
        Assert.Equal(expected, HttpService.Resolve(baseAddress, reference));
    }

    /// <summary>
    /// The rows fall into three groups: references that are null, blank or malformed, schemes other
    /// than http and https, and relative references whose base is absent or not an http address.
    /// Outer whitespace alone is tolerated elsewhere, but a tab inside the reference is refused.
    /// </summary>
    [Theory]
    [InlineData("http://h/", "")]
    [InlineData("http://h/", "   ")]
    [InlineData("http://h/", "a\tb")]
    [InlineData("http://h/", "ftp://x")]
    [InlineData("http://h/", "file:///etc/passwd")]
    [InlineData("http://h/", "javascript:alert(1)")]
    [InlineData("http://h/", "%zz")]
    [InlineData("http://h/", "a\\b")]
    [InlineData("http://h/", "http://")]
    [InlineData(null, "api/x")]
    [InlineData("not a base", "api/x")]
    [InlineData("ftp://h/", "api/x")]
    [InlineData("http://h/", null)]
    public void Anything_but_an_http_address_is_invalid(string? baseAddress, string? reference)
    {
        // Failure is reported as null and not as an exception, so callers have to check the
        // result.
        Assert.Null(HttpService.Resolve(baseAddress, reference));
    }

    [Fact]
    public void The_service_resolves_against_its_base_address()
    {
        using var log = new EngineLog();
        using var withBase = new HttpService(new HttpSettings { BaseAddress = new Uri("http://127.0.0.1:5000/content/") }, log);
        Assert.Equal("http://127.0.0.1:5000/content/api/scan_list/1", withBase.Resolve("api/scan_list/1"));
        Assert.Equal("http://127.0.0.1:5000/api/x", withBase.Resolve("/api/x"));
        // Get applies the same resolution, and the request already carries the full address before
        // it is sent.
        Assert.Equal("http://127.0.0.1:5000/content/api/x", withBase.Get("api/x").Address);

        using var withoutBase = new HttpService(new HttpSettings(), log);
        // Without a base only absolute references can be resolved.
        Assert.Null(withoutBase.Resolve("api/x"));
        Assert.Equal("http://127.0.0.1:5000/x", withoutBase.Resolve("http://127.0.0.1:5000/x"));
    }
}
