using System.Text.Json;
using Skyherd.Engine.Logging;

/// <summary>
/// The analytics calls as one JSON line each (event, level, completed flag, score, UTC time) appended to a file
/// in the persistent data folder, and logged. Stands in for the publisher's SDK, which is not part of this build.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly Func<DateTime> _utcNow;

    public FileAnalyticsService(string dataFolder, Func<DateTime>? utcNow = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath => _path;

    public void GameStarted(string level) => Append("game_started", level, completed: null, score: null);

    public void GameFinished(string level, bool completed, int score) => Append("game_finished", level, completed, score);

    private void Append(string name, string level, bool? completed, int? score)
    {
        var line = JsonSerializer.Serialize(new AnalyticsLine(name, level, completed, score, _utcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture)), AnalyticsJson.Options);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.AppendAllText(_path, line + "\n");
        Log.Info("Analytics: " + line);
    }

    private sealed record AnalyticsLine(string @event, string level, bool? completed, int? score, string utc);

    private static class AnalyticsJson
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        };
    }
}
