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
        var explicitDir = Environment.GetEnvironmentVariable("VIZOVUDIVE_DATA_DIR");
        string folder;
        if (!string.IsNullOrWhiteSpace(explicitDir))
            folder = explicitDir;
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            folder = Path.Combine(baseDir, ApplicationName);
        }
        Directory.CreateDirectory(folder);
        return folder;
    }
}
