namespace Showroom.Platform.Net;

/// <summary>The final state of a transfer, built off the main thread and published by <see cref="HttpService.Pump"/>.</summary>
internal sealed record TransferOutcome(WebResult Result, long ResponseCode, string? Error, byte[]? Body)
{
    public static TransferOutcome Failure(WebResult result, string error, long responseCode = 0) => new(result, responseCode, error, null);
}
