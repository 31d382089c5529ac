/*
 * Copies a container's children into an array that later calls return, so JsonItem can reach a
 * position without walking the JSON again.
 */
using System.Text.Json;

namespace Showroom.Platform.Json;

/// <summary>The children of one container by position, built once on first use (a benign race: both builders agree).</summary>
internal sealed class JsonChildIndex
{
    private JsonElement[]? _elements;
    private JsonProperty[]? _members;

    /// <summary>
    /// The argument is read only while nothing is cached, so one instance must serve one container.
    /// </summary>
    public JsonElement[] Elements(JsonElement array)
    {
        var elements = _elements;
        if (elements == null)
        {
            elements = new JsonElement[array.GetArrayLength()];
            var k = 0;
            foreach (var element in array.EnumerateArray())
            {
                elements[k++] = element;
            }

            // Stored only after the loop, so a concurrent caller does not get a half-filled array.
            _elements = elements;
        }

        return elements;
    }

    public JsonProperty[] Members(JsonElement obj)
    {
        var members = _members;
        if (members == null)
        {
            // Duplicate names count separately, so each keeps its own position.
            members = new JsonProperty[obj.GetPropertyCount()];
            var k = 0;
            foreach (var member in obj.EnumerateObject())
            {
                members[k++] = member;
            }

            _members = members;
        }

        return members;
    }
}
