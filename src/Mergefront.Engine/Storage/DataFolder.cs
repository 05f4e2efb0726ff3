namespace Mergefront.Engine.Storage;

/// <summary>Where the game keeps the player's data (settings.db, settings.lock, logs/).</summary>
public static class DataFolder
{
    public const string AppFolderName = "Mergefront";

    /// <summary>The per-user data folder of this machine's user.</summary>
    public static string Default => DefaultFor(
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
        Environment.GetEnvironmentVariable,
        () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The folder to use: the <c>--data-dir</c> value made absolute when given, else <see cref="Default"/>.</summary>
    public static string Resolve(string? dataDirOption) =>
        string.IsNullOrWhiteSpace(dataDirOption) ? Default : Path.GetFullPath(dataDirOption);

    /// <summary>
    /// On Linux the XDG base directory rules apply: $XDG_DATA_HOME when it is an absolute path,
    /// else ~/.local/share. Elsewhere the system's local application data folder.
    /// </summary>
    internal static string DefaultFor(bool xdg, Func<string, string?> environment, Func<string> localApplicationData)
    {
        if (xdg)
        {
            string? dataHome = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            {
                return Path.Combine(dataHome, AppFolderName);
            }
            string? home = environment("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            {
                return Path.Combine(home, ".local", "share", AppFolderName);
            }
        }
        string local = localApplicationData();
        if (string.IsNullOrEmpty(local))
        {
            // No home folder at all (a bare service account): keep the data beside the program.
            local = AppContext.BaseDirectory;
        }
        return Path.Combine(local, AppFolderName);
    }
}
