using System.Runtime.InteropServices;

namespace Skyherd.Engine.Storage;

/// <summary>
/// The per-user folders of an application: settings in <see cref="ConfigFolder"/>, saved data
/// in <see cref="DataFolder"/>, run logs in <see cref="LogsFolder"/>. Only paths are resolved;
/// nothing is created on disk.
/// </summary>
/// <param name="ConfigFolder">The folder for settings such as <see cref="PreferencesFile"/>.</param>
/// <param name="DataFolder">The folder for saved data.</param>
public sealed record UserFolders(string ConfigFolder, string DataFolder)
{
    private const string LogsFolderName = "Logs";
    private const string PreferencesFileName = "preferences.json";

    /// <summary>The folder for run logs: <c>DataFolder/Logs</c>.</summary>
    public string LogsFolder => Path.Combine(DataFolder, LogsFolderName);

    /// <summary>The stored preferences file: <c>ConfigFolder/preferences.json</c>.</summary>
    public string PreferencesFile => Path.Combine(ConfigFolder, PreferencesFileName);

    /// <summary>
    /// The current user's folders for <paramref name="appName"/>, following each platform's
    /// convention:
    /// Linux and other Unix systems use XDG (<c>$XDG_CONFIG_HOME</c> or <c>~/.config</c> for config,
    /// <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> for data; an XDG value that is empty or not an
    /// absolute path is ignored);
    /// Windows uses the roaming application data folder for config and the local one for data;
    /// macOS uses <c>~/Library/Application Support</c> for both.
    /// The application's name is appended to each base folder.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="appName"/> is empty or is not a plain folder name.</exception>
    /// <exception cref="InvalidOperationException">The user's home folder cannot be determined.</exception>
    public static UserFolders ForApplication(string appName)
    {
        var platform = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
            : OSPlatform.Linux;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? string.Empty;
        }

        return ForApplication(appName, platform, Environment.GetEnvironmentVariable, home, static folder => Environment.GetFolderPath(folder));
    }

    /// <summary>
    /// All three folders under one <paramref name="root"/>: <c>root/config</c>, <c>root/data</c>
    /// and <c>root/data/Logs</c>. For tests and tools that must not touch the user's folders.
    /// </summary>
    public static UserFolders Under(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.GetFullPath(root);
        return new UserFolders(Path.Combine(full, "config"), Path.Combine(full, "data"));
    }

    /// <summary>
    /// Resolution with the environment passed in: <paramref name="platform"/> picks the convention
    /// (anything but Windows and macOS is treated as XDG), <paramref name="environment"/> reads an
    /// environment variable (null when unset), <paramref name="home"/> is the user's home folder and
    /// <paramref name="specialFolder"/> resolves Windows' application data folders.
    /// </summary>
    internal static UserFolders ForApplication(
        string appName,
        OSPlatform platform,
        Func<string, string?> environment,
        string home,
        Func<Environment.SpecialFolder, string> specialFolder)
    {
        RequirePlainName(appName);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(specialFolder);

        if (platform == OSPlatform.Windows)
        {
            var roaming = RequireFolder(specialFolder(Environment.SpecialFolder.ApplicationData), "the application data folder");
            var local = RequireFolder(specialFolder(Environment.SpecialFolder.LocalApplicationData), "the local application data folder");
            return new UserFolders(Path.Combine(roaming, appName), Path.Combine(local, appName));
        }

        if (platform == OSPlatform.OSX)
        {
            var support = Path.Combine(RequireFolder(home, "the home folder"), "Library", "Application Support", appName);
            return new UserFolders(support, support);
        }

        var config = XdgBase(environment("XDG_CONFIG_HOME"), home, ".config");
        var data = XdgBase(environment("XDG_DATA_HOME"), home, Path.Combine(".local", "share"));
        return new UserFolders(Path.Combine(config, appName), Path.Combine(data, appName));
    }

    // An XDG base folder: the variable when it holds an absolute path, else the default under home.
    private static string XdgBase(string? value, string home, string fallbackUnderHome)
    {
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
        {
            return value;
        }

        return Path.Combine(RequireFolder(home, "the home folder"), fallbackUnderHome);
    }

    private static string RequireFolder(string? path, string what)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException($"Cannot resolve the user's folders: {what} is unknown.");
        }

        return path;
    }

    private static void RequirePlainName(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName is "." or ".." || appName.IndexOfAny(['/', '\\']) >= 0 || appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"'{appName}' is not a plain folder name.", nameof(appName));
        }
    }
}
