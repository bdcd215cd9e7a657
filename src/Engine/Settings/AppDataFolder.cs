namespace Vizovudive.Engine.Settings;

/// <summary>
/// The application's data folder: $VIZOVUDIVE_DATA_DIR when set (tests and tools), else
/// $XDG_DATA_HOME/Vizovudive, else ~/.local/share/Vizovudive. Created on first use.
/// </summary>
public static class AppDataFolder
{
    public const string ApplicationName = "Vizovudive";

    public static string Resolve()
    {
        var folder = Locate(Environment.GetEnvironmentVariable);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The folder by the rule above, from the given environment; creates nothing.</summary>
    internal static string Locate(Func<string, string?> environment)
    {
        var explicitDir = environment("VIZOVUDIVE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
            return explicitDir;
        var xdg = environment("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ApplicationName);
    }
}
