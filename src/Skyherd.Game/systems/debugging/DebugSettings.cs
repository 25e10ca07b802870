using Kestrix.Miscellaneous;

namespace Kestrix.Systems.Debugging;

/// <summary>Switches the debug log on or off and filters its lines by keywords.</summary>
public sealed class DebugSettings : StaticSettingsAsset<DebugSettings>
{
    /// <summary>Logging on or off.</summary>
    public bool enableConsole = true;

    /// <summary>Whether framework systems write their informational lines.</summary>
    public bool enableKestrixMessages;

    /// <summary>Let through only lines that contain one of the enabled keywords.</summary>
    public bool enableFilter;

    public List<ConsoleModeElement> keywords = [];

    /// <summary>Hold back lines that contain one of the exception words.</summary>
    public bool enableExceptFilter;

    public List<string> consoleExceptWords = [];
}
