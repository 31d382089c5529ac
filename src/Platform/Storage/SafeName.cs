namespace Showroom.Platform.Storage;

/// <summary>Checks names that come from outside before they become part of a path.</summary>
public static class SafeName
{
    /// <summary>
    /// A single file name that stays in its folder: not empty, no separator of any platform, not
    /// "." or "..", no drive, no NUL or other control character.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }
}
