/*
 * Translates between JSON and field values by type. Read chooses its case by the field's declared
 * type, Write by the value's runtime type, and both call themselves for the items of sequences and
 * the members of records. CanEncode answers beforehand whether a type is supported, so a newly
 * supported type needs a case in all three. IsReference picks out the types that Read and Write
 * have no case for; SceneBuilder resolves those by id and uses ElementType and MakeSequence to
 * fill lists of them. A value that doesn't fit its type is reported as a FormatException.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Showroom.Platform.Engine;
using System.Reflection;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Reflection;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Converts scene-file values to field values and back: numbers, flags, text, enums (by name),
/// vectors and colours as arrays, colours also as "#RRGGBB", arrays and lists of those.
/// References to objects and behaviours are written {"ref": id} and resolved by the scene builder;
/// so are sprites, written as the name of a file under the sprite folder ("video/play.png").
/// Types marked <see cref="SceneRecordAttribute"/> are objects of their properties, by name.
/// </summary>
internal static class FieldCodec
{
    /// <summary>
    /// Any class derived from Behaviour counts, but SceneObject and Transform only as exactly those
    /// types.
    /// </summary>
    public static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(t);

    /// <summary>The element type of an array or list field, or null for a single value.</summary>
    public static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>Whether fields of this type can be read from and written to a scene file.</summary>
    public static bool CanEncode(Type t)
    {
        var element = t == typeof(string) ? null : ElementType(t);
        if (element != null)
        {
            // One level of nesting is the limit: a List of int passes, while an int[][] fails
            // because its element type has an element type itself. Lists of sprites are refused
            // here as they are in Read.
            return ElementType(element) == null && element != typeof(Sprite) && CanEncode(element);
        }

        // A nullable type is as encodable as the type within it, so int? is judged as int.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (IsRecord(t))
        {
            // One unsupported member makes the whole record unsupported. A member that is itself a
            // reference is refused because references are wired into fields of behaviours, not
            // into properties of records.
            return RecordMembers(t).All(m => !IsReference(m.PropertyType) && CanEncode(m.PropertyType));
        }

        return IsReference(t) || t.IsEnum || t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long)
            || t == typeof(float) || t == typeof(double) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
            || t == typeof(Quaternion) || t == typeof(Colour) || t == typeof(Sprite);
    }

    /// <summary>
    /// Gives a boxed value ready to be set on a field of type t, except for a sprite, which comes
    /// back as a SpriteFileValue holding its file name. The caller must handle references itself,
    /// since they would reach the final throw.
    /// </summary>
    public static object? Read(JsonElement e, Type t)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits classes and nullable types: for an int? field it gives null, for an int
            // field it throws.
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null)
            {
                throw new FormatException($"null is not a {Describe(t)}");
            }

            return null;
        }

        var elementType = ElementType(t);
        if (elementType != null && t != typeof(string))
        {
            if (elementType == typeof(Sprite))
            {
                throw new FormatException("lists of sprites can't be set from a scene file");
            }

            Expect(e, JsonValueKind.Array, t);
            var items = new List<object?>();
            foreach (var item in e.EnumerateArray())
            {
                // Each item is read as the element type, so a null among ints throws just as a
                // single null would.
                items.Add(Read(item, elementType));
            }

            return MakeSequence(t, elementType, items);
        }

        // From here on int? is read as int. A boxed int can be set on a field of either type, so
        // nothing has to be wrapped again.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string))
        {
            Expect(e, JsonValueKind.String, t);
            return e.GetString();
        }

        if (t == typeof(Sprite))
        {
            // Loading needs the world's sprite folder; the builder does it.
            Expect(e, JsonValueKind.String, t);
            return new SpriteFileValue(e.GetString()!);
        }

        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"expected true or false, got {Kind(e)}"),
            };
        }

        if (t.IsEnum)
        {
            // By name only: the parser would also take a number ("5") or a list ("A, B") as a value.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { } name && Array.IndexOf(Enum.GetNames(t), name) >= 0)
            {
                return Enum.Parse(t, name);
            }

            throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(t))}, got {e.GetRawText()}");
        }

        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double))
        {
            Expect(e, JsonValueKind.Number, t);
            if (t == typeof(int))
            {
                // A fraction such as 1.5 and a number beyond the int range such as 3000000000 both
                // throw here instead of being rounded or wrapped.
                return e.TryGetInt32(out var i) ? i : throw new FormatException($"expected a whole number, got {e.GetRawText()}");
            }

            if (t == typeof(long))
            {
                return e.TryGetInt64(out var l) ? l : throw new FormatException($"expected a whole number, got {e.GetRawText()}");
            }

            // Without the cast to object the conditional would widen the float to double, and
            // reflection can't set a boxed double on a float field.
            return t == typeof(float) ? (object)e.GetSingle() : e.GetDouble();
        }

        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
        {
            // Vector4 and Quaternion both take four numbers, so the switch below needs the type to
            // tell them apart. A quaternion is given as its raw X, Y, Z, W components, not as
            // angles.
            var n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            var f = Floats(e, n, t);
            return n switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f[2]),
                _ when t == typeof(Quaternion) => new Quaternion(f[0], f[1], f[2], f[3]),
                _ => new Vector4(f[0], f[1], f[2], f[3]),
            };
        }

        if (t == typeof(Colour))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Colour.FromHex(e.GetString()!);
            }

            // Three numbers mean an opaque colour: [1, 0.5, 0] becomes 1, 0.5, 0 with alpha 1. Any
            // other length goes through the check for four, which throws unless it is met.
            var f = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 ? [.. Floats(e, 3, t), 1f] : Floats(e, 4, t);
            return new Colour(f[0], f[1], f[2], f[3]);
        }

        if (IsRecord(t))
        {
            return ReadRecord(e, t);
        }

        throw new FormatException($"fields of type {t.Name} can't be set from a scene file");
    }

    /// <summary>
    /// Nullable fields need no case of their own, because a boxed int? is either null or a plain
    /// int. The order of the cases matters where a value fits more than one of them.
    /// </summary>
    public static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            // Must stay ahead of the sequence case, since a string is also an IEnumerable and
            // would be written as an array of characters.
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f:
                w.WriteNumberValue(f);
                break;
            case double d:
                w.WriteNumberValue(d);
                break;
            case Enum en:
                w.WriteStringValue(en.ToString());
                break;
            case Vector2 v2:
                WriteFloats(w, v2.X, v2.Y);
                break;
            case Vector3 v3:
                WriteFloats(w, v3.X, v3.Y, v3.Z);
                break;
            case Vector4 v4:
                WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case Quaternion q:
                WriteFloats(w, q.X, q.Y, q.Z, q.W);
                break;
            case Colour c:
                w.WriteStringValue(c.ToHex());
                break;
            case Sprite sprite:
                if (sprite.FileName != null)
                {
                    w.WriteStringValue(sprite.FileName);
                }
                else
                {
                    // Made in code; no file names it.
                    w.WriteNullValue();
                }

                break;
            // Tested before the sequence case, so a marked type that can also be enumerated is
            // written as an object, which is the form ReadRecord expects.
            case var record when IsRecord(record.GetType()):
                w.WriteStartObject();
                foreach (var m in RecordMembers(record.GetType()))
                {
                    w.WritePropertyName(m.Name);
                    Write(w, m.GetValue(record));
                }

                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq)
                {
                    Write(w, item);
                }

                w.WriteEndArray();
                break;
            default:
                throw new FormatException($"a {value.GetType().Name} can't be written to a scene file");
        }
    }

    /// <summary>
    /// Makes the exact array or list type of the field, since reflection would refuse a List of
    /// objects for a field of another list type. No items give an empty sequence, never null.
    /// </summary>
    public static object MakeSequence(Type t, Type elementType, IReadOnlyList<object?> items)
    {
        if (t.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // The non-generic IList lets items be added without knowing the element type at compile
        // time; an item of the wrong type throws on Add.
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    public static string Describe(Type t) => t.Name;

    /// <summary>
    /// The attribute isn't looked for on base classes, so a class derived from a record has to be
    /// marked itself.
    /// </summary>
    private static bool IsRecord(Type t) => t.IsDefined(typeof(SceneRecordAttribute), false);

    /// <summary>
    /// CanEncode, ReadRecord and Write all take their members from here, which keeps them agreed on
    /// what a record holds. Computed properties without a setter and indexers are left out;
    /// inherited public properties are included.
    /// </summary>
    private static IEnumerable<PropertyInfo> RecordMembers(Type t) =>
        t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0);

    /// <summary>Members the object leaves out keep the type's own defaults.</summary>
    private static object ReadRecord(JsonElement e, Type t)
    {
        Expect(e, JsonValueKind.Object, t);
        // Held as an object so that, should t be a struct, each SetValue changes this one box and
        // not a copy.
        var record = Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            // Names must match exactly, case included, and an unknown one throws, so a typing
            // error in a scene file isn't passed over. If a name occurs twice, the later value
            // wins.
            var member = RecordMembers(t).FirstOrDefault(m => m.Name == p.Name)
                ?? throw new FormatException($"a {t.Name} has no member '{p.Name}'");
            try
            {
                member.SetValue(record, Read(p.Value, member.PropertyType));
            }
            catch (FormatException ex)
            {
                // Each level puts its own type and member in front, so an error deep inside reads
                // as a path, such as "Outer.Part: Inner.Count: expected a whole number, got 1.5".
                throw new FormatException($"{t.Name}.{p.Name}: {ex.Message}", ex);
            }
        }

        return record;
    }

    /// <summary>
    /// The length must be exactly n: missing components aren't filled in and extra ones aren't
    /// dropped.
    /// </summary>
    private static float[] Floats(JsonElement e, int n, Type t)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            throw new FormatException($"expected an array of {n} numbers for a {t.Name}, got {Kind(e)}");
        }

        var f = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            Expect(item, JsonValueKind.Number, typeof(float));
            f[i++] = item.GetSingle();
        }

        return f;
    }

    private static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }

    private static void Expect(JsonElement e, JsonValueKind kind, Type t)
    {
        if (e.ValueKind != kind)
        {
            throw new FormatException($"expected {KindName(kind)} for a {t.Name}, got {Kind(e)}");
        }
    }

    /// <summary>
    /// Texts and numbers are quoted with their value to help find them in the file; other kinds are
    /// just named.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        _ => KindName(e.ValueKind),
    };

    private static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    internal static CultureInfo Invariant => CultureInfo.InvariantCulture;
}
