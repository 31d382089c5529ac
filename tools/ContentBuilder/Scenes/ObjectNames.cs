namespace Showroom.ContentBuilder.Scenes;

/// <summary>One object of a scene tree as the scene tool names it: its name, scene id and the names from its root down.</summary>
public sealed record NamedObject<T>(T Item, string Name, int Id, IReadOnlyList<string> Path)
{
    public string PathText => string.Join('/', Path);

    /// <summary>How a line shows it: "#12 Hotspots/Ball" (no id written for objects the file gives none).</summary>
    public string Shown => (Id > 0 ? "#" + Id + " " : "") + PathText;
}

/// <summary>
/// How the scene tool's commands name an object: by its name when one object has it; by the last
/// names of its path ("Panel/Close", or "/Canvas/Panel/Close" from a root) when several do; or
/// by its scene id ("#12"). A name several objects share is refused with their paths and ids.
/// </summary>
public static class ObjectNames
{
    public const string Rule = "OBJECT is an object's name, the last names of its path (Panel/Close; /Canvas/Panel/Close from a root) or its id (#12)";

    private const int MaxListed = 12;

    /// <summary>Every object below the roots in file order (depth first, parents before children).</summary>
    public static List<NamedObject<T>> Flatten<T>(IEnumerable<T> roots, Func<T, string> name, Func<T, int> id, Func<T, IEnumerable<T>> children)
    {
        var all = new List<NamedObject<T>>();
        void Walk(T item, IReadOnlyList<string> above)
        {
            var path = above.Append(name(item)).ToList();
            all.Add(new NamedObject<T>(item, name(item), id(item), path));
            foreach (var child in children(item))
            {
                Walk(child, path);
            }
        }

        foreach (var root in roots)
        {
            Walk(root, []);
        }

        return all;
    }

    /// <summary>The one object <paramref name="naming"/> names, or an <see cref="ArgumentException"/> saying why none is.</summary>
    public static NamedObject<T> Find<T>(IReadOnlyList<NamedObject<T>> objects, string naming, string file)
    {
        var matches = objects.Where(o => o.Name == naming).ToList();
        if (matches.Count == 0 && naming.StartsWith('#') && int.TryParse(naming.AsSpan(1), out var id) && id > 0)
        {
            matches = [.. objects.Where(o => o.Id == id)];
        }

        if (matches.Count == 0 && naming.Contains('/'))
        {
            var fromRoot = naming.StartsWith('/');
            var names = naming.TrimStart('/').Split('/');
            matches = [.. objects.Where(o => fromRoot ? o.Path.SequenceEqual(names) : o.Path.Count >= names.Length && o.Path.Skip(o.Path.Count - names.Length).SequenceEqual(names))];
        }

        if (matches.Count == 1)
        {
            return matches[0];
        }

        if (matches.Count == 0)
        {
            throw new ArgumentException($"{file} has no object named '{naming}'");
        }

        var listed = string.Join(", ", matches.Take(MaxListed).Select(m => m.Shown)) + (matches.Count > MaxListed ? $", and {matches.Count - MaxListed} more" : "");
        throw new ArgumentException($"'{naming}' names {matches.Count} objects in {file}: {listed}; name one by more of its path or by its #id");
    }
}
