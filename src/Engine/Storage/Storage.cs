namespace DigEngine;

/// <summary>The game's private data directory and the file operations the saves use.</summary>
public sealed partial class Storage
{
    public Storage(string dataDirectory) => DataDirectory = Path.GetFullPath(dataDirectory);

    /// <summary>The private data directory; the saves create it when it is missing.</summary>
    public string DataDirectory { get; }

    /// <summary>The per-user application-data folder of this platform, with our folder name.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux())
        {
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "diggame");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "diggame");
    }
}
