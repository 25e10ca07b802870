/*
 * Checks the log file sink from naming to failure. Each sink opens its own file, named after the
 * start time it is given, and deletes the oldest closed run files beyond the number to keep. Lines
 * are buffered, go to disk with an error or at disposal, and carry the time of writing. The tests
 * work in a temporary folder that the sink creates when needed, except for the failure test, which
 * hands the sink a stream that throws.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tests.Logging;

public sealed partial class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// A fixed start makes file names predictable: it gives skyherd-20240305-070809. It does not
    /// affect the times written on the lines, which come from the real clock.
    /// </summary>
    private static readonly DateTime Start = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyherd-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// One line as written: UTC time to the millisecond, level, message. Continuation lines of a
    /// longer message do not match.
    /// </summary>
    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (?<level>INFO|WARN|ERROR) (?<message>.*)$")]
    private static partial Regex LinePattern();

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so this reader must allow others to write;
        // the narrower sharing of File.ReadAllText can make the open fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void WritesTimestampedLevelledLinesAndKeepsMultiLineMessages()
    {
        // Written times have whole milliseconds, so a line could appear slightly older than a
        // finer reading taken just before it; a second of slack on both sides covers that.
        var before = DateTime.UtcNow.AddSeconds(-1);
        string path;
        using (var sink = new FileLogSink(Path.Combine(_root, "nested", "Logs"), startUtc: Start))
        {
            path = sink.FilePath;
            sink.Write(LogLevel.Info, "herd ready");
            sink.Write(LogLevel.Warning, "cow stuck: ünïcødé");
            sink.Write(LogLevel.Error, "boom\n   at Saucer.Beam()\n   at Frame()");
        }

        var after = DateTime.UtcNow.AddSeconds(1);
        var lines = File.ReadAllText(path).Split('\n');

        // Three messages, two continuation lines and the empty piece after the last newline make
        // six.
        Assert.Equal(6, lines.Length);
        Assert.Equal(["   at Saucer.Beam()", "   at Frame()", ""], lines[3..]);
        (string Level, string Message)[] expected = [("INFO", "herd ready"), ("WARN", "cow stuck: ünïcødé"), ("ERROR", "boom")];
        for (var i = 0; i < expected.Length; i++)
        {
            var match = LinePattern().Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            Assert.Equal(expected[i].Level, match.Groups["level"].Value);
            Assert.Equal(expected[i].Message, match.Groups["message"].Value);
            // Without AdjustToUniversal the parsed time would be converted to local time, and the
            // comparison with UTC would fail outside that zone.
            var time = DateTime.Parse(match.Groups["time"].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            Assert.InRange(time, before, after);
        }
    }

    [Fact]
    public void NamesEachRunFileAfterItsStartAndNeverReusesAName()
    {
        // The three sinks are open together with the same start, so the second and third must take
        // the suffixes -2 and -3.
        using var first = new FileLogSink(_root, startUtc: Start);
        using var second = new FileLogSink(_root, startUtc: Start);
        using var third = new FileLogSink(_root, startUtc: Start);

        Assert.Equal(Path.Combine(_root, "skyherd-20240305-070809.log"), first.FilePath);
        Assert.Equal(Path.Combine(_root, "skyherd-20240305-070809-2.log"), second.FilePath);
        Assert.Equal(Path.Combine(_root, "skyherd-20240305-070809-3.log"), third.FilePath);
    }

    /// <summary>
    /// Each row gives the number to keep, the new run's start and the run files expected to
    /// survive. Keeping 3 means the new file and the two newest earlier ones; keeping 10 removes
    /// nothing, as there are five in all.
    /// </summary>
    public static TheoryData<int, DateTime, string[]> Retention => new()
    {
        // Suffixes order numerically after their base name: -10 is newer than -2.
        { 3, Start, ["skyherd-20240305-070809.log", "skyherd-20240102-090000.log", "skyherd-20240101-100000-10.log"] },
        { 1, Start, ["skyherd-20240305-070809.log"] },
        { 10, Start, ["skyherd-20240305-070809.log", "skyherd-20240102-090000.log", "skyherd-20240101-100000-10.log", "skyherd-20240101-100000-2.log", "skyherd-20240101-100000.log"] },
        // The new run is kept even when its clock says it is older than the runs before it.
        { 2, new DateTime(2023, 1, 1, 0, 0, 0, DateTimeKind.Utc), ["skyherd-20230101-000000.log", "skyherd-20240102-090000.log"] },
    };

    [Theory]
    [MemberData(nameof(Retention))]
    public void KeepsOnlyTheNewestRuns(int keep, DateTime start, string[] survivors)
    {
        Directory.CreateDirectory(_root);
        string[] earlier =
        [
            "skyherd-20240101-100000.log",
            "skyherd-20240101-100000-2.log",
            "skyherd-20240101-100000-10.log",
            "skyherd-20240102-090000.log",
        ];
        // Names that come close to a run file without being one: no date, or something after the
        // extension. Pruning must leave them alone and not count them towards the limit.
        string[] unrelated = ["notes.txt", "skyherd-notes.log", "skyherd-20240101-100000.log.bak"];
        foreach (var name in earlier.Concat(unrelated))
        {
            File.WriteAllText(Path.Combine(_root, name), name);
        }

        // Pruning happens while the sink is being constructed; nothing is written here.
        using var sink = new FileLogSink(_root, keep, start);

        // Both sides are sorted the same way, because the order in which a folder lists its files
        // is not fixed.
        var remaining = Directory.GetFiles(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(survivors.Concat(unrelated).Order(StringComparer.Ordinal), remaining);
    }

    [Fact]
    public void ARunStillWritingItsLogIsNeverPruned()
    {
        using var live = new FileLogSink(_root, keep: 2, startUtc: Start);
        using (new FileLogSink(_root, keep: 2, startUtc: Start.AddMinutes(1)))
        {
        }

        // Now three files exist for a limit of two. The oldest is in use by the live sink, so the
        // closed one from 07:09:09 is removed.
        using var third = new FileLogSink(_root, keep: 2, startUtc: Start.AddMinutes(2));
        // The three files are now all open, so none can go and the folder holds one more than the
        // limit.
        using var fourth = new FileLogSink(_root, keep: 2, startUtc: Start.AddMinutes(3));

        // The oldest file belongs to a run still going: the closed one after it goes instead.
        var names = Directory.GetFiles(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["skyherd-20240305-070809.log", "skyherd-20240305-071009.log", "skyherd-20240305-071109.log"], names);
    }

    [Fact]
    public void KeepMustAllowTheCurrentRun()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FileLogSink(_root, keep: 0));
    }

    [Fact]
    public void ErrorsAreOnDiskAtOnceAndEverythingAtDispose()
    {
        var sink = new FileLogSink(_root, startUtc: Start);
        sink.Write(LogLevel.Info, "first info");
        sink.Write(LogLevel.Error, "an error");

        // Read before disposal: the error must bring the buffered info line before it to disk as
        // well, keeping the lines in order.
        var afterError = ReadShared(sink.FilePath);
        Assert.Contains("first info", afterError, StringComparison.Ordinal);
        Assert.Contains("ERROR an error", afterError, StringComparison.Ordinal);

        // An info line alone may stay in the buffer, so it is checked after disposal.
        sink.Write(LogLevel.Info, "last info");
        sink.Dispose();
        Assert.EndsWith(" INFO last info\n", File.ReadAllText(sink.FilePath), StringComparison.Ordinal);

        // Lines after disposal are dropped quietly and a second dispose is harmless.
        sink.Write(LogLevel.Error, "too late");
        sink.Dispose();
        Assert.DoesNotContain("too late", File.ReadAllText(sink.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void IoFailureIsReportedOnceAndNeverThrown()
    {
        var diagnostics = new StringWriter();
        var stream = new FailingStream();
        // The path is not opened here, since a stream is given; it serves to name the log in the
        // report.
        var sink = new FileLogSink(stream, "/logs/run.log", diagnostics);

        sink.Write(LogLevel.Info, "buffered");
        // The line is still in the buffer, so the stream has not been touched and there is nothing
        // to report.
        Assert.Equal(string.Empty, diagnostics.ToString());

        // The error forces the buffer out, which is the first and last write the stream sees. The
        // later lines and the disposal must neither try again nor report again.
        sink.Write(LogLevel.Error, "disk full");
        sink.Write(LogLevel.Error, "again");
        sink.Write(LogLevel.Info, "and again");
        sink.Dispose();

        var report = Assert.Single(diagnostics.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/logs/run.log", report, StringComparison.Ordinal);
        Assert.Contains(FailingStream.Reason, report, StringComparison.Ordinal);
        Assert.Equal(1, stream.WriteAttempts);
    }

    /// <summary>
    /// A stream that accepts writes by its flags but fails each one. It cannot seek, so length and
    /// position are unsupported, and Flush does nothing, which leaves Write as the point of
    /// failure.
    /// </summary>
    private sealed class FailingStream : Stream
    {
        public const string Reason = "No space left on device";

        public int WriteAttempts { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// Counts before throwing, so that failed attempts are included.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            WriteAttempts++;
            throw new IOException(Reason);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
