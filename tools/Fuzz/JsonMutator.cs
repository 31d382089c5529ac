/*
 * Edits a JSON tree in place: Mutate has Collect list the places that may change, picks one, and
 * replaces or removes what is there. A place is a parent with a key or an index, so the root
 * itself is never replaced. New values come from Nudge, Leaf or Value, and Value tests a generated
 * subtree before handing it out, so that a bad one fails here and not when the caller writes the
 * tree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Showroom.Fuzz;

/// <summary>Random edits anywhere in a JSON tree: a value replaced by one of another type, removed, a number pushed off by one or far out.</summary>
internal sealed class JsonMutator(OddJson json)
{
    private static readonly JsonNodeOptions NodeOptions = new();
    /// <summary>
    /// Raised from the library's default of 64 so that deeper odd values can enter the tree. Text
    /// nested beyond 256 throws a JsonException, which Value turns into a leaf.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256 };

    private Random Random => json.Random;

    public static JsonNode Parse(string text) => JsonNode.Parse(text, NodeOptions, DocumentOptions)!;

    /// <summary>One edit at a random place; prefers places under <paramref name="under"/> when given (e.g. "accessors").</summary>
    public void Mutate(JsonNode root, string? under = null)
    {
        var places = new List<(JsonNode Parent, string? Key, int Index)>();
        // Without a name everything is a candidate. With one, only places below that key are, and
        // the second pass takes the whole tree if there are none.
        Collect(root, places, under == null, under);
        if (under != null && places.Count == 0)
        {
            Collect(root, places, true);
        }

        // A bare value or an empty container offers no place and stays as it is.
        if (places.Count == 0)
        {
            return;
        }

        var (parent, key, index) = places[Random.Next(places.Count)];
        var current = key != null ? parent[key] : parent[index];
        // Draws 1 to 4 nudge a number; for anything else they fall to the last arm, which swaps a
        // leaf for a leaf and a container for a whole new value.
        var replacement = Random.Next(10) switch
        {
            0 => null,
            1 or 2 or 3 or 4 when current is JsonValue v && v.TryGetValue<double>(out var number) => JsonValue.Create(Finite(Nudge(number))),
            5 => Leaf(),
            _ => current is JsonValue ? Leaf() : Value(),
        };
        // A null replacement is removed half the time and otherwise stored as a JSON null, so both
        // a missing and a null member occur.
        if (replacement == null && Random.Next(2) == 0)
        {
            Remove(parent, key, index);
            return;
        }

        if (key != null)
        {
            parent.AsObject()[key] = replacement;
        }
        else
        {
            parent.AsArray()[index] = replacement;
        }
    }

    // The writer takes no infinity (a nudged 1e400).
    private static double Finite(double n) => double.IsFinite(n) ? n : 1e300;

    /// <summary>
    /// From 5 the first four arms give 6, 4, -5 and 10. Doubling can overflow to infinity, hence
    /// the call to Finite in Mutate.
    /// </summary>
    private double Nudge(double n) => Random.Next(9) switch
    {
        0 => n + 1,
        1 => n - 1,
        2 => -n,
        3 => n * 2,
        4 => 0,
        5 => int.MaxValue,
        6 => 4294967296.0,
        7 => n + Random.Next(1, 100),
        _ => 1e30,
    };

    private JsonNode? Leaf() => Random.Next(5) switch
    {
        0 => null,
        1 => JsonValue.Create(Random.Next(-2, 100)),
        2 => JsonValue.Create(json.OddString()),
        3 => JsonValue.Create(Random.Next(2) == 0),
        _ => JsonValue.Create(-1),
    };

    private JsonNode? Value()
    {
        try
        {
            var node = Parse(json.Value());
            Touch(node);
            // Written out once as a trial, so that text the writer refuses throws inside this try.
            _ = node?.ToJsonString();
            return node;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Deeper than the tree may hold, a repeated key or a lone surrogate the tree refuses: a leaf instead.
            return Leaf();
        }
    }

    // Nodes read their members lazily; a repeated key only throws once they are walked.
    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    Touch(child);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Touch(child);
                }

                break;
        }
    }

    private static void Remove(JsonNode parent, string? key, int index)
    {
        if (key != null)
        {
            parent.AsObject().Remove(key);
        }
        else
        {
            parent.AsArray().RemoveAt(index);
        }
    }

    /// <summary>
    /// The take flag says whether the children of this node are candidates. With under set to
    /// "accessors", {"accessors":[{"count":3}]} yields element 0 and its count, but not the
    /// accessors member itself.
    /// </summary>
    private static void Collect(JsonNode? node, List<(JsonNode, string?, int)> places, bool take, string? under = null)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToList())
                {
                    if (take)
                    {
                        places.Add((o, key, -1));
                    }

                    Collect(child, places, take || key == under, under);
                }

                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (take)
                    {
                        places.Add((a, null, i));
                    }

                    Collect(a[i], places, take, under);
                }

                break;
        }
    }
}
