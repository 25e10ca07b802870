using System.Diagnostics;
using System.Globalization;
using Skyherd.Engine.Storage;

namespace Skyherd.Window.Tests;

/// <summary>
/// Two instances saving stored preferences into one folder as fast as they can, both killed (SIGKILL) in flight, 200
/// times over: the file left is never damaged and holds the last value the instance that renamed last committed
/// (or the one it was committing when it died); no round ends with nothing saved after a save succeeded.
/// </summary>
[Collection("Window")]
public sealed class PreferencesKillTests : IDisposable
{
    private const int Rounds = 200;
    private const int AtOnce = 4;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyherd-kill-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Two_instances_killed_while_saving_leave_an_undamaged_file_holding_a_committed_value()
    {
        var failures = new List<string>();
        var random = new Random(14);
        for (var batch = 0; batch < Rounds / AtOnce; batch++)
        {
            var rounds = Enumerable.Range(batch * AtOnce, AtOnce).Select(i => (Index: i, Delay: random.Next(0, 25))).ToList();
            Parallel.ForEach(rounds, round =>
            {
                if (Round(round.Index, round.Delay) is { } failure)
                {
                    lock (failures)
                    {
                        failures.Add(failure);
                    }
                }
            });
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    // Null when the round's file is as it must be; otherwise what is wrong.
    private string? Round(int index, int killDelayMs)
    {
        var folder = Path.Combine(_root, index.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "preferences.json");
        var writers = new[] { Writer.Start(file, "A"), Writer.Start(file, "B") };
        try
        {
            // Both are saving before either dies, so each round races two writers.
            if (!SpinWait.SpinUntil(() => writers.All(w => w.LastCommitted > 0), TimeSpan.FromSeconds(30)))
            {
                return $"round {index}: the writers did not start saving: {string.Join(" | ", writers.Select(w => w.Errors))}";
            }

            Thread.Sleep(killDelayMs);
        }
        finally
        {
            foreach (var writer in index % 2 == 0 ? writers : writers.Reverse())
            {
                writer.Kill();
            }
        }

        var warnings = new List<string>();
        var store = new PreferencesStore(file, warnings.Add);
        var name = store.GetString("writer");
        var counter = store.GetInt("counter");
        var leftovers = Directory.GetFiles(folder).Where(f => f != file).Select(Path.GetFileName).ToList();
        if (warnings.Count > 0 || leftovers.Count > 0)
        {
            return $"round {index}: damaged or left behind: {string.Join(" | ", warnings)} {string.Join(", ", leftovers)}";
        }

        var last = writers.SingleOrDefault(w => w.Name == name);
        if (last is null)
        {
            return $"round {index}: the file holds no writer's values (writer '{name}', counter {counter})";
        }

        return counter == last.LastCommitted || counter == last.LastCommitted + 1
            ? null
            : $"round {index}: the file holds {name}'s counter {counter}, but {name} last committed {last.LastCommitted}";
    }

    private sealed class Writer
    {
        private readonly Process _process;
        private int _lastCommitted;

        private Writer(Process process, string name)
        {
            _process = process;
            Name = name;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    Volatile.Write(ref _lastCommitted, int.Parse(line.AsSpan("committed ".Length), CultureInfo.InvariantCulture));
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    Errors += line;
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name { get; }

        public int LastCommitted => Volatile.Read(ref _lastCommitted);

        public string Errors { get; private set; } = string.Empty;

        public static Writer Start(string file, string name)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyherd.PreferencesWriter.dll"));
            start.ArgumentList.Add(file);
            start.ArgumentList.Add(name);
            return new Writer(Process.Start(start)!, name);
        }

        // SIGKILL on Unix: the process gets no chance to finish what it was writing.
        public void Kill()
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            // Without a timeout this also waits for the output to end: every commit reported before the kill is read.
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
