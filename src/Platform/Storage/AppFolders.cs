namespace Showroom.Platform.Storage;

/// <summary>
/// Per-user folders: caches in the persistent data folder (which clearing the cache empties),
/// preferences and the log elsewhere so they survive it.
/// </summary>
public sealed record AppFolders(string Data, string Config, string State)
{
    public const string AppName = "vexora-showroom";

    public static AppFolders ForUser(string? dataOverride = null)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? Path.Combine(home, fallback) : v, AppName);
        }

        return new AppFolders(
            dataOverride != null ? Path.GetFullPath(dataOverride) : Xdg("XDG_DATA_HOME", ".local/share"),
            Xdg("XDG_CONFIG_HOME", ".config"),
            Xdg("XDG_STATE_HOME", ".local/state"));
    }
}
