using Skyherd.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The audio device. Opening never fails the game: without a device (no sound card, a headless machine) the
/// game runs silent and the log says so once.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private AudioOutput(bool ready) => IsReady = ready;

    /// <summary>True when sound can be played.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the default playback device.</summary>
    public static AudioOutput Open()
    {
        if (!MayHaveDevice())
        {
            // Probing ALSA without any card fills the terminal with library errors: skip it.
            return new AudioOutput(false);
        }

        InitAudioDevice();
        var ready = IsAudioDeviceReady();
        Log.Info(ready ? "Audio device ready." : "No audio device could be opened: the game runs silent.");
        return new AudioOutput(ready);
    }

    /// <summary>
    /// False only on Linux when nothing could play sound: no sound card, no ALSA configuration of the user's (which
    /// may route the default device elsewhere) and no sound server socket.
    /// </summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 })
        {
            return true;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime is { Length: > 0 } && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            var cards = File.Exists("/proc/asound/cards") ? File.ReadAllText("/proc/asound/cards") : string.Empty;
            return cards.Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (IsReady)
        {
            CloseAudioDevice();
            IsReady = false;
        }
    }
}
