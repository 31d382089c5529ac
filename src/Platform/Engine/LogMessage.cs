namespace Showroom.Platform.Engine;

/// <summary>Writes a line to the engine log when first activated: marks in the log that a scene was reached.</summary>
public sealed class LogMessage : Behaviour
{
    /// <summary>The line written to the engine log when the behaviour first runs.</summary>
    public string message = "";

    protected internal override void OnFirstActivate() => World.Log.Log(message);
}
