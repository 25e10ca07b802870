/*
 * Checks which folders UserFolders picks for an app's settings and data on each platform. The
 * table-driven tests go through Resolve, which swaps the machine's environment variables, home and
 * special folders for fixed values, so rows for any platform run on any machine. P turns
 * Unix-style paths into rooted Windows ones for both inputs and expectations. The last test alone
 * resolves against the real machine.
 */
using System.Runtime.InteropServices;
using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Tests.Storage;

public sealed class UserFoldersTests
{
    private const string Home = "/home/ada";

    // Rows are written with Unix paths; on Windows they become rooted on C: so they stay absolute.
    private static string P(string unixPath) =>
        OperatingSystem.IsWindows() && unixPath.StartsWith('/') ? "C:" + unixPath.Replace('/', '\\') : unixPath;

    /// <summary>
    /// Any special folder other than the two listed throws, so a lookup the rows do not expect
    /// fails the test instead of yielding a plausible path.
    /// </summary>
    private static UserFolders Resolve(string platform, string? xdgConfig, string? xdgData, string home = Home)
    {
        var os = platform switch
        {
            "windows" => OSPlatform.Windows,
            "macos" => OSPlatform.OSX,
            "freebsd" => OSPlatform.FreeBSD,
            _ => OSPlatform.Linux,
        };
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = xdgConfig is null ? null : P(xdgConfig),
            ["XDG_DATA_HOME"] = xdgData is null ? null : P(xdgData),
        };
        return UserFolders.ForApplication(
            "Skyherd",
            os,
            name => environment.GetValueOrDefault(name),
            home.Length == 0 ? home : P(home),
            folder => folder switch
            {
                Environment.SpecialFolder.ApplicationData => P("/users/ada/roaming"),
                Environment.SpecialFolder.LocalApplicationData => P("/users/ada/local"),
                _ => throw new InvalidOperationException("unexpected folder " + folder),
            });
    }

    /// <summary>
    /// Empty and relative XDG values give the same result as unset ones, and each variable is
    /// judged on its own: "/xdg/config" with "relative/data" keeps the first and falls back to the
    /// home folder for the second. The macOS and Windows rows set both variables to show that they
    /// are ignored there.
    /// </summary>
    [Theory]
    [InlineData("linux", "/xdg/config", "/xdg/data", "/xdg/config/Skyherd", "/xdg/data/Skyherd")]
    [InlineData("linux", null, null, "/home/ada/.config/Skyherd", "/home/ada/.local/share/Skyherd")]
    [InlineData("linux", "", "", "/home/ada/.config/Skyherd", "/home/ada/.local/share/Skyherd")]
    [InlineData("linux", "relative/config", "./data", "/home/ada/.config/Skyherd", "/home/ada/.local/share/Skyherd")]
    [InlineData("linux", "/xdg/config", "relative/data", "/xdg/config/Skyherd", "/home/ada/.local/share/Skyherd")]
    [InlineData("freebsd", "/xdg/config", null, "/xdg/config/Skyherd", "/home/ada/.local/share/Skyherd")]
    [InlineData("macos", "/xdg/config", "/xdg/data", "/home/ada/Library/Application Support/Skyherd", "/home/ada/Library/Application Support/Skyherd")]
    [InlineData("windows", "/xdg/config", "/xdg/data", "/users/ada/roaming/Skyherd", "/users/ada/local/Skyherd")]
    public void ResolvesEachPlatformsFolders(string platform, string? xdgConfig, string? xdgData, string config, string data)
    {
        var folders = Resolve(platform, xdgConfig, xdgData);

        // Both sides are normalised because joined paths can mix separators on Windows, which
        // would fail a plain string comparison.
        Assert.Equal(Path.GetFullPath(P(config)), Path.GetFullPath(folders.ConfigFolder));
        Assert.Equal(Path.GetFullPath(P(data)), Path.GetFullPath(folders.DataFolder));
        Assert.Equal(Path.Combine(folders.DataFolder, "Logs"), folders.LogsFolder);
        Assert.Equal(Path.Combine(folders.ConfigFolder, "preferences.json"), folders.PreferencesFile);
    }

    [Fact]
    public void UnknownHomeFailsUnlessXdgCoversIt()
    {
        // Home is needed as soon as one of the two variables is missing, so setting only the
        // config variable still throws.
        Assert.Throws<InvalidOperationException>(() => Resolve("linux", null, null, home: ""));
        Assert.Throws<InvalidOperationException>(() => Resolve("linux", "/xdg/config", null, home: ""));

        var folders = Resolve("linux", "/xdg/config", "/xdg/data", home: "");
        Assert.Equal(P("/xdg/data/Skyherd"), folders.DataFolder);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void AppNameMustBeAPlainFolderName(string appName)
    {
        // Both overloads must reject the name. The second is given a usable home, leaving the name
        // as the only bad argument. "a\b" is refused even where a backslash is legal in file
        // names.
        Assert.ThrowsAny<ArgumentException>(() => UserFolders.ForApplication(appName));
        Assert.ThrowsAny<ArgumentException>(() => UserFolders.ForApplication(appName, OSPlatform.Linux, _ => null, Home, _ => Home));
    }

    [Fact]
    public void UnderPlacesAllFoldersBelowOneRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyherd-root");
        var folders = UserFolders.Under(root);

        // Under adds no app name: the folders are root/config and root/data themselves.
        Assert.Equal(Path.Combine(root, "config"), folders.ConfigFolder);
        Assert.Equal(Path.Combine(root, "data"), folders.DataFolder);
        Assert.Equal(Path.Combine(root, "data", "Logs"), folders.LogsFolder);
        Assert.Equal(Path.Combine(root, "config", "preferences.json"), folders.PreferencesFile);
    }

    [Fact]
    public void CurrentUsersFoldersAreAbsoluteAndNamedForTheApp()
    {
        // The real locations differ between machines, so only their shape is checked; the path is
        // passed as the message to show up on failure.
        var folders = UserFolders.ForApplication("Skyherd");

        Assert.True(Path.IsPathFullyQualified(folders.ConfigFolder), folders.ConfigFolder);
        Assert.True(Path.IsPathFullyQualified(folders.DataFolder), folders.DataFolder);
        Assert.Equal("Skyherd", Path.GetFileName(folders.ConfigFolder));
        Assert.Equal("Skyherd", Path.GetFileName(folders.DataFolder));
    }
}
