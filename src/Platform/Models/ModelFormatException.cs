namespace Showroom.Platform.Models;

/// <summary>A model file whose structure is broken, or that needs what we can't read: the whole file is refused.</summary>
public sealed class ModelFormatException(string message, Exception? inner = null) : Exception(message, inner);
