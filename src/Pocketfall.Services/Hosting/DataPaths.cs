namespace Pocketfall.Services;

/// <summary>Where Pocketfall keeps its files when nobody says otherwise.</summary>
public static class DataPaths
{
    public const string DefaultDbFileName = "services.db";

    /// <summary>$XDG_DATA_HOME/pocketfall when that variable holds an absolute path, else the local application data folder + /pocketfall.</summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultDataDirectory(Func<string, string?> environment, string localAppData)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "pocketfall");
        if (string.IsNullOrEmpty(localAppData))
            localAppData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(localAppData, "pocketfall");
    }
}
