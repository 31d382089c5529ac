using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Showroom.Platform.Json;

/// <summary>
/// One value of a parsed JSON tree (see <see cref="JsonTree.Parse"/>): a struct over a
/// <see cref="JsonElement"/>, so reading costs no allocation beyond the strings asked for.
/// </summary>
[DebuggerDisplay("{Kind}: {ToString()}")]
public readonly struct JsonItem
{
    /// <summary>What <see cref="ToText"/> gives for an object or an array (never their content).</summary>
    public const string StructuredPlaceholder = "[object]";

    /// <summary>A whole number written with an exponent is spelled out up to this many digits; past it, its text is kept as written.</summary>
    public const int MaxSpelledOutDigits = JsonNumberText.MaxSpelledOutDigits;

    private const int StackKeyChars = 64;

    /// <summary>Containers with more children than this get a positional index (built on first use).</summary>
    private const int IndexThreshold = 8;

    private readonly JsonElement _element;

    // Arrays and objects with many children: their children by position, so that a loop over
    // item[i] stays linear (JsonElement walks from the start for an array of objects, and so would
    // EnumerateObject for members). Null for everything else; small containers are walked.
    private readonly JsonChildIndex? _index;

    internal JsonItem(JsonElement element)
    {
        _element = element;
        _index = element.ValueKind switch
        {
            JsonValueKind.Array when element.GetArrayLength() > IndexThreshold => new JsonChildIndex(),
            JsonValueKind.Object when element.GetPropertyCount() > IndexThreshold => new JsonChildIndex(),
            _ => null,
        };
    }

    /// <summary>The underlying element, for what this type does not offer.</summary>
    public JsonElement Element => _element;

    public JsonItemKind Kind => _element.ValueKind switch
    {
        JsonValueKind.Object => JsonItemKind.Object,
        JsonValueKind.Array => JsonItemKind.Array,
        JsonValueKind.String => JsonItemKind.String,
        JsonValueKind.Number => JsonItemKind.Number,
        JsonValueKind.True => JsonItemKind.True,
        JsonValueKind.False => JsonItemKind.False,
        JsonValueKind.Null => JsonItemKind.Null,
        _ => throw new InvalidOperationException("A default JsonItem belongs to no tree"),
    };

    public bool IsNull => _element.ValueKind == JsonValueKind.Null;

    /// <summary>Members of an object or elements of an array; 0 for anything else.</summary>
    public int Count => _element.ValueKind switch
    {
        JsonValueKind.Object => _element.GetPropertyCount(),
        JsonValueKind.Array => _element.GetArrayLength(),
        _ => 0,
    };

    /// <summary>The value of the first member named <paramref name="key"/>; null when absent or when this is not an object.</summary>
    public JsonItem? this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_element.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            // Not JsonElement.TryGetProperty: it finds the last of duplicate keys.
            return FindFirst(_element, key, out var value) ? new JsonItem(value) : null;
        }
    }

    /// <summary>
    /// Element <paramref name="index"/> of an array, or the value of member <paramref name="index"/>
    /// of an object in document order; null when out of range or when this is neither.
    /// </summary>
    public JsonItem? this[int index]
    {
        get
        {
            switch (_element.ValueKind)
            {
                case JsonValueKind.Array:
                    if ((uint)index >= (uint)_element.GetArrayLength())
                    {
                        return null;
                    }

                    return new JsonItem(_index != null ? _index.Elements(_element)[index] : _element[index]);
                case JsonValueKind.Object:
                    return MemberAt(index) is JsonProperty member ? new JsonItem(member.Value) : null;
                default:
                    return null;
            }
        }
    }

    /// <summary>The name of member <paramref name="index"/> of an object in document order; null when out of range or not an object.</summary>
    /// <exception cref="JsonValueException">The name holds an escaped lone surrogate.</exception>
    public string? KeyAt(int index) => _element.ValueKind == JsonValueKind.Object && MemberAt(index) is { } member ? NameOf(member) : null;

    /// <summary>
    /// The value as text: a string's characters; a whole number's decimal digits (an integer as
    /// written, so 12345678901234567890 stays exact; 1e3 gives "1000", 7.0 gives "7"); any other
    /// number as <see cref="double"/> in the invariant culture ("7.5"); "True" / "False";
    /// <see cref="StructuredPlaceholder"/> for an object or an array.
    /// </summary>
    /// <exception cref="JsonValueException">The value is null, or a string holding an escaped lone surrogate.</exception>
    public string ToText() => _element.ValueKind switch
    {
        JsonValueKind.String => StringOf(_element),
        JsonValueKind.Number => JsonNumberText.Of(_element.GetRawText()),
        JsonValueKind.True => bool.TrueString,
        JsonValueKind.False => bool.FalseString,
        JsonValueKind.Object or JsonValueKind.Array => StructuredPlaceholder,
        JsonValueKind.Null => throw new JsonValueException("member is null"),
        _ => throw new InvalidOperationException("A default JsonItem belongs to no tree"),
    };

    /// <summary><see cref="ToText"/>, but "null" for null, so it is safe in logs.</summary>
    public override string ToString() => _element.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Undefined => "(none)",
        JsonValueKind.String => TryText(out var text) ? text : _element.GetRawText(),
        _ => ToText(),
    };

    private bool TryText(out string text)
    {
        try
        {
            text = ToText();
            return true;
        }
        catch (JsonValueException)
        {
            text = "";
            return false;
        }
    }

    // Valid JSON may escape half a surrogate pair ("\ud800"), which no .NET string of text can hold.
    private static string StringOf(JsonElement element)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw LoneSurrogate(e);
        }
    }

    private static string NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException e)
        {
            throw LoneSurrogate(e);
        }
    }

    private static JsonValueException LoneSurrogate(InvalidOperationException e) =>
        new("the string escapes a lone surrogate, which is no Unicode text (" + e.Message + ")");

    /// <summary>The first member named <paramref name="key"/>, walking from the front; a linear scan, as TryGetProperty's.</summary>
    private static bool FindFirst(JsonElement obj, string key, out JsonElement value)
    {
        // Compare UTF-8 bytes, so the key is transcoded once, not once per member (a UTF-16 unit is at most 3 bytes).
        Span<byte> utf8 = key.Length <= StackKeyChars ? stackalloc byte[key.Length * 3] : new byte[Encoding.UTF8.GetMaxByteCount(key.Length)];
        utf8 = utf8[..Encoding.UTF8.GetBytes(key, utf8)];
        foreach (var member in obj.EnumerateObject())
        {
            if (member.NameEquals(utf8))
            {
                value = member.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    private JsonProperty? MemberAt(int index)
    {
        if (index < 0)
        {
            return null;
        }

        if (_index != null)
        {
            var members = _index.Members(_element);
            return index < members.Length ? members[index] : null;
        }

        var k = 0;
        foreach (var member in _element.EnumerateObject())
        {
            if (k++ == index)
            {
                return member;
            }
        }

        return null;
    }
}
