using System.Collections.Concurrent;
using System.Diagnostics;

namespace Skyherd.Window.Tests.Support;

/// <summary>The real executable running while a test acts on what it writes, line by line; killed on dispose if still running.</summary>
public sealed class LiveRun : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly ConcurrentQueue<string> _all = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "skyherd-window-" + Guid.NewGuid().ToString("N"));

    public LiveRun(params string[] args)
    {
        _process = new Process { StartInfo = Executable.StartInfo(_data, args) };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything written so far.</summary>
    public string Output => string.Join('\n', _all);

    /// <summary>Waits for a line containing <paramref name="text"/>; fails after <paramref name="seconds"/> with what was written.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)) && line.Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            if (_process.HasExited)
            {
                // The last lines may still be on their way: the streams close after the process ends.
                _process.WaitForExit();
                if (_lines.Count == 0)
                {
                    Assert.Fail($"The game ended (exit {_process.ExitCode}) without a line with '{text}':\n{Output}");
                }
            }
        }

        Assert.Fail($"The game wrote no line with '{text}' within {seconds} s:\n{Output}");
    }

    /// <summary>Waits for the end of the run and returns its exit code.</summary>
    public int WaitForExit(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The executable did not exit within {seconds} s:\n{Output}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        _lines.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        _all.Enqueue(line);
        _lines.Add(line);
    }
}
