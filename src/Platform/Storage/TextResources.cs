namespace Showroom.Platform.Storage;

/// <summary>Text resources packed with the program, loaded by name from a folder of .txt files.</summary>
public sealed class TextResources(string? folder)
{
    /// <summary>The text, or null when no resource has that name.</summary>
    public string? Load(string name)
    {
        if (folder == null || !SafeName.IsPlainFileName(name))
        {
            return null;
        }

        var path = Path.Combine(folder, name + ".txt");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
