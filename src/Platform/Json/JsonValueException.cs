namespace Showroom.Platform.Json;

/// <summary>A <see cref="JsonItem"/> was read as a value it cannot give (the text of a JSON null).</summary>
public sealed class JsonValueException : Exception
{
    public JsonValueException(string message)
        : base(message)
    {
    }
}
