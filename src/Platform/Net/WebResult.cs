namespace Showroom.Platform.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or sent and not yet published by <see cref="HttpService.Pump"/>.</summary>
    InProgress,

    /// <summary>A 2xx response whose whole body arrived.</summary>
    Success,

    /// <summary>No usable response: invalid address, connection refused or lost, time-out, abort.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The response arrived but could not be kept: body over the size limit, file not writable.</summary>
    DataProcessingError,
}
