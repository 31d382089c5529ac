namespace Showroom.Platform.Json;

/// <summary>The text given to <see cref="JsonTree.Parse"/> is not valid JSON, or nests deeper than <see cref="JsonTree.MaxDepth"/>.</summary>
public sealed class JsonParseException : Exception
{
    public JsonParseException(string message, long lineNumber, long bytePositionInLine, Exception? inner = null)
        : base(message, inner)
    {
        LineNumber = lineNumber;
        BytePositionInLine = bytePositionInLine;
    }

    /// <summary>Line of the error, from 1; 0 when unknown.</summary>
    public long LineNumber { get; }

    /// <summary>Position of the error within its line, in UTF-8 bytes, from 1; 0 when unknown.</summary>
    public long BytePositionInLine { get; }
}
