/*
 * Wraps the rest of the request pipeline and writes to the engine log only after it returns or
 * throws, when the outcome is known.
 */
using Showroom.Platform.Diagnostics;

namespace Showroom.App.Content;

/// <summary>One engine log line per request that ends in an error status or an exception.</summary>
internal sealed class FailedRequestLog(EngineLog log)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception ex)
        {
            log.Log($"content server: {Describe(context)} -> failed: {ex.GetType().Name}: {ex.Message}");
            // Rethrown so that the server still handles the failure; the status check below is
            // then skipped, giving one line per request.
            throw;
        }

        if (context.Response.StatusCode >= StatusCodes.Status400BadRequest)
        {
            log.Log($"content server: {Describe(context)} -> {context.Response.StatusCode}");
        }
    }

    private static string Describe(HttpContext context) =>
        $"{context.Request.Method} {context.Request.Path}{context.Request.QueryString}";
}
