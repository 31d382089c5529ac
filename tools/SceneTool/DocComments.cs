using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Showroom.SceneTool;

/// <summary>
/// The summaries of types and fields from the compiler's XML documentation, which the build writes
/// next to each assembly ("Showroom.Module.xml").
/// </summary>
public sealed partial class DocComments
{
    private readonly Dictionary<Assembly, Dictionary<string, string>> _byAssembly = [];

    /// <summary>The summary of a type, or null when it has none.</summary>
    public string? Of(Type type) => Lookup(type.Assembly, "T:" + DocName(type));

    /// <summary>The summary of a field where it is declared, or null when it has none.</summary>
    public string? Of(FieldInfo field) => Lookup(field.DeclaringType!.Assembly, "F:" + DocName(field.DeclaringType!) + "." + field.Name);

    private static string DocName(Type t) => t.FullName!.Replace('+', '.');

    private string? Lookup(Assembly assembly, string member)
    {
        if (!_byAssembly.TryGetValue(assembly, out var members))
        {
            _byAssembly[assembly] = members = Load(assembly);
        }

        return members.GetValueOrDefault(member);
    }

    private static Dictionary<string, string> Load(Assembly assembly)
    {
        var file = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"the documentation of {assembly.GetName().Name} is missing ({file}); build with GenerateDocumentationFile");
        }

        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in XDocument.Load(file).Descendants("member"))
        {
            if (m.Attribute("name")?.Value is { } name && m.Element("summary") is { } summary)
            {
                members[name] = Flatten(summary);
            }
        }

        return members;
    }

    /// <summary>A summary as one line of text: cross-references by their short name, whitespace folded.</summary>
    private static string Flatten(XElement summary)
    {
        var text = string.Concat(summary.Nodes().Select(n => n switch
        {
            XText t => t.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => e.Attribute("cref")?.Value is { } cref ? ShortName(cref) : e.Attribute("langword")?.Value ?? e.Value,
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? "",
            XElement e => e.Value,
            _ => "",
        }));
        return Whitespace().Replace(text, " ").Trim();
    }

    private static string ShortName(string cref)
    {
        var name = cref[(cref.IndexOf(':') + 1)..];
        var paren = name.IndexOf('(');
        name = paren >= 0 ? name[..paren] : name;
        return name[(name.LastIndexOf('.') + 1)..];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
