namespace Showroom.App.Content;

/// <summary>
/// A log line per request that ends in an error status or an exception, its path cut short and
/// the lines throttled: a flood of bad requests is a few lines a second and a count.
/// </summary>
internal sealed class FailedRequestLog(LogThrottle lines, int pathLength)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception ex)
        {
            lines.Log($"content server: {Describe(context)} -> failed: {ex.GetType().Name}: {ex.Message}");
            throw;
        }

        if (context.Response.StatusCode >= StatusCodes.Status400BadRequest)
        {
            lines.Log($"content server: {Describe(context)} -> {context.Response.StatusCode}");
        }
    }

    private string Describe(HttpContext context)
    {
        var target = $"{context.Request.Path}{context.Request.QueryString}";
        var shown = target.Length <= pathLength ? target : $"{target[..pathLength]}… ({target.Length} characters)";
        return $"{context.Request.Method} {shown}";
    }
}
