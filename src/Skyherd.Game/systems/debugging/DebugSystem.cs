using Skyherd.Engine.Logging;
using EngineLog = Skyherd.Engine.Logging.Log;

namespace Kestrix.Systems.Debugging;

/// <summary>
/// The framework's logging channel: informational and warning lines pass the settings' filters and get a fixed
/// prefix; error lines bypass everything. The operations are static and work whether or not the system is
/// enabled or initialised; the first system the boot initialises.
/// </summary>
public sealed class DebugSystem : KestrixSystem<DebugSystem>
{
    public const string prefixString = "DEBUG : ";

    /// <summary>The debug settings asset, or null when it is missing.</summary>
    public static DebugSettings? settings => DebugSettings.Instance;

    /// <summary>Whether framework systems write their informational lines.</summary>
    public static bool EnableKestrixMessages => DebugSettings.Required.enableKestrixMessages;

    /// <summary>Writes one filtered, prefixed line (a warning when <paramref name="isWarning"/>), or nothing.</summary>
    public static void Log(object? message, bool isWarning = false)
    {
        var current = settings;
        if (current is null)
        {
            EngineLog.Warning("DebugSystem : settings are null! Using standart Veltrane.Debug");
            EngineLog.Write(isWarning ? LogLevel.Warning : LogLevel.Info, message?.ToString() ?? string.Empty);
            return;
        }

        if (!current.enableConsole)
        {
            return;
        }

        if (message is string text && !Passes(current, text))
        {
            return;
        }

        EngineLog.Write(isWarning ? LogLevel.Warning : LogLevel.Info, prefixString + message);
    }

    /// <summary>Writes a filtered, prefixed warning line.</summary>
    public static void LogWarning(object? message) => Log(message, true);

    /// <summary>Writes the message as an error at once: no prefix, no filter, whatever the settings say.</summary>
    public static void LogError(object? message) => EngineLog.Error(message?.ToString() ?? string.Empty);

    // The exception words win over the keywords: a line holding both is held back.
    private static bool Passes(DebugSettings current, string text)
    {
        var pass = true;
        if (current.enableFilter)
        {
            pass = false;
            foreach (var keyword in current.keywords)
            {
                if (keyword is { enabled: true } && !string.IsNullOrEmpty(keyword.key) && text.Contains(keyword.key, StringComparison.Ordinal))
                {
                    pass = true;
                    break;
                }
            }
        }

        if (current.enableExceptFilter)
        {
            foreach (var word in current.consoleExceptWords)
            {
                if (!string.IsNullOrEmpty(word) && text.Contains(word, StringComparison.Ordinal))
                {
                    return false;
                }
            }
        }

        return pass;
    }
}
