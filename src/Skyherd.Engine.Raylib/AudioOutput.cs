using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The audio device: plays the engine's mix through one raylib stream. The main thread writes each frame's mix
/// into a ring buffer; raylib's audio thread reads it from there. Playback starts once a little more than a frame
/// of sound is buffered and starts over the same way after a hitch empties the buffer, and when the buffer holds
/// far more than that (a long frame, a device that stalled) the oldest sound is skipped, so the delay between
/// the game and what is heard stays near the buffered amount. Opening never fails the game: without a device
/// (no sound card, a headless machine) the game runs silent and the log says so once. One device per process.
/// </summary>
public sealed unsafe class AudioOutput : IAudioOutput, IDisposable
{
    // Frames of the engine's rate. The ring holds 0.74 s; playback starts at 36 ms buffered and skips ahead past 140 ms.
    private const int RingSize = 1 << 15;
    private const int StartFill = 1600;
    private const int MaxFill = 6200;

    // Frames raylib asks for at a time: small, so its own buffering adds little delay.
    private const int DeviceChunk = 512;

    private static readonly float[] Ring = new float[RingSize];
    private static long _written;
    private static long _read;
    private static bool _playing;

    private AudioStream _stream;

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
        if (!IsAudioDeviceReady())
        {
            return new AudioOutput(false);
        }

        Volatile.Write(ref _written, 0);
        Volatile.Write(ref _read, 0);
        _playing = false;
        SetAudioStreamBufferSizeDefault(DeviceChunk);
        var output = new AudioOutput(true) { _stream = LoadAudioStream(AudioEngine.SampleRate, 32, 1) };
        if (!IsAudioStreamValid(output._stream))
        {
            CloseAudioDevice();
            Log.Info("The audio device could not take the game's sound format: the game runs silent.");
            return new AudioOutput(false);
        }

        SetAudioStreamCallback(output._stream, &Fill);
        PlayAudioStream(output._stream);
        Log.Info("Audio device ready.");
        return output;
    }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<float> samples)
    {
        if (!IsReady)
        {
            return;
        }

        var written = Volatile.Read(ref _written);
        var free = RingSize - (int)(written - Volatile.Read(ref _read));

        // A device that stopped reading fills the ring: the newest sound waits until it reads again.
        var count = Math.Min(samples.Length, free);
        for (var i = 0; i < count; i++)
        {
            Ring[(written + i) & (RingSize - 1)] = samples[i];
        }

        Volatile.Write(ref _written, written + count);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            CloseAudioDevice();
            IsReady = false;
        }
    }

    /// <summary>raylib's audio thread asks for <paramref name="frames"/> mono float samples.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var read = Volatile.Read(ref _read);
        var available = (int)(Volatile.Read(ref _written) - read);
        if (!_playing)
        {
            if (available < StartFill)
            {
                output.Clear();
                return;
            }

            _playing = true;
        }

        if (available > MaxFill)
        {
            read += available - StartFill;
            available = StartFill;
        }

        var count = Math.Min(output.Length, available);
        for (var i = 0; i < count; i++)
        {
            output[i] = Ring[(read + i) & (RingSize - 1)];
        }

        if (count < output.Length)
        {
            output[count..].Clear();
            _playing = false;
        }

        Volatile.Write(ref _read, read + count);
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
}
