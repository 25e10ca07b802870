using System.Diagnostics;

namespace Skyherd.Window.Tests.Support;

/// <summary>
/// Routes ALSA's default device, for one run of the game, into a named pipe that this test reads at the pace of
/// a real sound card: ALSA's file plugin writes what the game plays into it over a null device, and reading at
/// playback speed keeps that device from running unthrottled. What was read is kept for measuring.
/// </summary>
public sealed class AlsaCapture : IDisposable
{
    // The file plugin over the null device negotiates 32-bit float, two channels, 48 kHz on these machines;
    // reading a little faster than that keeps the pipe from ever holding the game back.
    private const double BytesPerSecond = 48000 * 2 * 4 * 1.25;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyherd-alsa-" + Guid.NewGuid().ToString("N"));
    private readonly string _pipe;
    private readonly MemoryStream _bytes = new();
    private readonly Task _reader;

    public AlsaCapture()
    {
        Directory.CreateDirectory(_folder);
        _pipe = Path.Combine(_folder, "out.raw");
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", ["-m", "600", _pipe]))!)
        {
            mkfifo.WaitForExit();
            if (mkfifo.ExitCode != 0)
            {
                throw new IOException($"mkfifo {_pipe} failed with exit code {mkfifo.ExitCode}");
            }
        }

        ConfigFile = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(ConfigFile, $$"""
            pcm.!default { type file slave.pcm { type null } file "{{_pipe}}" format "raw" }
            """);
        _reader = Task.Factory.StartNew(Read, TaskCreationOptions.LongRunning);
    }

    /// <summary>The ALSA configuration to name in ALSA_CONFIG_PATH for the game's run.</summary>
    public string ConfigFile { get; }

    /// <summary>The environment that routes a run's sound here.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = ConfigFile };

    /// <summary>Waits for the writer to close the pipe (the game has exited) and returns every byte it wrote.</summary>
    public byte[] Finish()
    {
        if (!_reader.Wait(TimeSpan.FromSeconds(3)))
        {
            // The game never opened its device: open the pipe's other end ourselves so the reader sees its end.
            using (new FileStream(_pipe, FileMode.Open, FileAccess.Write))
            {
            }

            _reader.Wait(TimeSpan.FromSeconds(10));
        }

        return _bytes.ToArray();
    }

    /// <summary>How many of the capture's 25 ms windows hold anything but zero bytes.</summary>
    public static int SoundingWindows(byte[] capture)
    {
        const int window = 48000 * 2 * 4 / 40;
        var sounding = 0;
        for (var start = 0; start < capture.Length; start += window)
        {
            var span = capture.AsSpan(start, Math.Min(window, capture.Length - start));
            if (span.IndexOfAnyExcept((byte)0) >= 0)
            {
                sounding++;
            }
        }

        return sounding;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Read()
    {
        using var pipe = new FileStream(_pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var clock = Stopwatch.StartNew();
        var buffer = new byte[8192];
        long total = 0;
        while (true)
        {
            if (total > clock.Elapsed.TotalSeconds * BytesPerSecond)
            {
                Thread.Sleep(5);
                continue;
            }

            var read = pipe.Read(buffer, 0, buffer.Length);
            if (read == 0)
            {
                return;
            }

            _bytes.Write(buffer, 0, read);
            total += read;
        }
    }
}
