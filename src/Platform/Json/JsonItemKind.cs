namespace Showroom.Platform.Json;

/// <summary>The kind of a <see cref="JsonItem"/>.</summary>
public enum JsonItemKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}
