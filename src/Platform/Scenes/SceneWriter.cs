/*
 * Serialises live object trees to the JSON that SceneReader parses. Write first makes sure that
 * every object and behaviour under the roots has a nonzero SceneId and only then emits text,
 * because a reference may point to an object written later. WriteObject recurses through the
 * children and passes behaviours to WriteBehaviour, which writes plain values through FieldCodec
 * and references as ids. Object members and the enabled flag are left out when they equal the
 * reader's fallback, so those defaults must change in both classes together.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Reflection;

namespace Showroom.Platform.Scenes;

/// <summary>
/// Writes live objects back in the scene-file format. Ids from the file are kept; objects and
/// behaviours made since get fresh ones, so references stay stable across saves.
/// </summary>
public sealed class SceneWriter(BehaviourTypes types)
{
    public string Write(string sceneName, IEnumerable<SceneObject> roots)
    {
        // Copied because the roots are walked twice, to number and to write, and a lazy sequence
        // could yield different objects the second time.
        var rootList = roots.ToList();
        var all = rootList.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).ToList();
        // Fresh ids start above the highest one in use: with ids 3, 7 and 0, the unnumbered node
        // gets 8. DefaultIfEmpty keeps Max from throwing when there are no objects.
        var next = all.SelectMany(o => o.Behaviours.Select(b => b.SceneId).Append(o.SceneId)).DefaultIfEmpty(0).Max() + 1;
        foreach (var o in all)
        {
            if (o.SceneId == 0)
            {
                // Stored on the live object, so the next save writes the same id again.
                o.SceneId = next++;
            }

            foreach (var b in o.Behaviours)
            {
                if (b.SceneId == 0)
                {
                    b.SceneId = next++;
                }
            }
        }

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("scene", sceneName);
            w.WritePropertyName("objects");
            w.WriteStartArray();
            foreach (var r in rootList)
            {
                WriteObject(w, r);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteNumber("id", o.SceneId);
        w.WriteString("name", o.Name);
        if (o.Tag.Length > 0)
        {
            w.WriteString("tag", o.Tag);
        }

        if (!o.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }

        var t = o.Transform;
        WriteVector(w, "position", t.LocalPosition, System.Numerics.Vector3.Zero);
        // Rounding hides the noise of the conversion to angles: 0.00002 becomes 0, and when all
        // three are 0 the member is left out.
        WriteVector(w, "euler", Rounded(Euler.FromRotation(t.LocalRotation)), System.Numerics.Vector3.Zero);
        WriteVector(w, "scale", t.LocalScale, System.Numerics.Vector3.One);
        if (o.Behaviours.Count > 0)
        {
            w.WritePropertyName("behaviours");
            w.WriteStartArray();
            foreach (var b in o.Behaviours)
            {
                WriteBehaviour(w, b);
            }

            w.WriteEndArray();
        }

        // Nesting is the only record of who the parent is; no parent id is written.
        if (t.ChildCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            foreach (var c in t.Children)
            {
                WriteObject(w, c.Owner);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    private void WriteBehaviour(Utf8JsonWriter w, Behaviour b)
    {
        w.WriteStartObject();
        w.WriteNumber("id", b.SceneId);
        w.WriteString("type", types.NameOf(b.GetType()));
        if (!b.Enabled)
        {
            w.WriteBoolean("enabled", false);
        }

        // Run-time state of other types (maps, handles) is not part of a scene.
        var fields = TypeBinder.For(b.GetType()).SceneFields.Where(f => FieldCodec.CanEncode(f.FieldType)).ToList();
        if (fields.Count > 0)
        {
            w.WritePropertyName("fields");
            w.WriteStartObject();
            foreach (var f in fields)
            {
                // Unlike the object members above, a field is written even when it holds its
                // default value.
                w.WritePropertyName(f.Name);
                var value = f.GetValue(b);
                var elementType = FieldCodec.ElementType(f.FieldType);
                if (FieldCodec.IsReference(elementType ?? f.FieldType))
                {
                    WriteReference(w, value, elementType != null);
                }
                else
                {
                    FieldCodec.Write(w, value);
                }
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
    }

    private static void WriteReference(Utf8JsonWriter w, object? value, bool sequence)
    {
        if (sequence && value is System.Collections.IEnumerable items)
        {
            w.WriteStartArray();
            // A null entry is written as null and not skipped, so the entries after it keep their
            // index.
            foreach (var item in items)
            {
                WriteOneReference(w, item);
            }

            w.WriteEndArray();
            return;
        }

        WriteOneReference(w, value);
    }

    private static void WriteOneReference(Utf8JsonWriter w, object? value)
    {
        // A Transform is written as its owner's id, which the reader accepts for a Transform
        // field.
        var id = value switch
        {
            SceneObject o => o.SceneId,
            Transform t => t.Owner.SceneId,
            Behaviour b => b.SceneId,
            _ => 0,
        };
        if (id == 0)
        {
            // Null, or something outside the saved scene: a dangling id would break the next load.
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        w.WriteNumber("ref", id);
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v, System.Numerics.Vector3 skipWhen)
    {
        // The comparison is exact, so a position off by 0.0001 is still written.
        if (v == skipWhen)
        {
            return;
        }

        w.WritePropertyName(name);
        FieldCodec.Write(w, v);
    }

    private static System.Numerics.Vector3 Rounded(System.Numerics.Vector3 v)
    {
        // Rounds to three decimals, then folds a full turn to zero: 359.9996 rounds to 360 and
        // becomes 0, while 359.9994 stays at 359.999. The fold must follow the rounding, which is
        // what can produce the 360. Negative angles are rounded but not shifted.
        static float R(float f)
        {
            var r = MathF.Round(f, 3);
            return r >= 360f ? r - 360f : r;
        }

        return new System.Numerics.Vector3(R(v.X), R(v.Y), R(v.Z));
    }
}
