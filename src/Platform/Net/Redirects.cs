using System.Net;

namespace Showroom.Platform.Net;

/// <summary>
/// Redirects, followed by the request itself (not the client) so that each hop waits for its own
/// connection slot and only http(s) is ever followed.
/// </summary>
internal static class Redirects
{
    public const int MaxHops = 10;

    /// <summary>The Location of a redirect response, as the server sent it; null for any other response.</summary>
    public static string? Location(HttpResponseMessage response)
    {
        if (response.StatusCode is not (HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
        {
            return null;
        }

        // Unparsed: a hostile value must reach our own check, not a header parser's exception.
        return response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
    }

    /// <summary>Where a redirect from <paramref name="from"/> leads; null with the refusal when it leads out of http(s) or from https down to http.</summary>
    public static Uri? Next(Uri from, string location, out string? refusal)
    {
        refusal = null;
        var next = HttpService.ResolveUri(from, location, out _);
        if (next == null)
        {
            refusal = $"Redirect refused: '{WebRequest.Shorten(location.Trim())}' is not an http or https address";
            return null;
        }

        if (from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            refusal = $"Redirect refused: '{WebRequest.Shorten(location.Trim())}' leaves https for http";
            return null;
        }

        return next;
    }
}
