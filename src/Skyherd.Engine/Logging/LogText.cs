namespace Skyherd.Engine.Logging;

/// <summary>Keeps values quoted in log lines and messages to a readable length.</summary>
public static class LogText
{
    /// <summary>The longest value quoted whole; longer ones are cut.</summary>
    public const int MaxQuoted = 120;

    /// <summary>
    /// <paramref name="text"/> when it is at most <paramref name="max"/> characters long; otherwise its start and a note
    /// of its full length, so a huge value never ends up whole in a line (nor in memory twice).
    /// </summary>
    public static string Cut(string? text, int max = MaxQuoted)
    {
        if (text is null)
        {
            return string.Empty;
        }

        if (text.Length <= max)
        {
            return text;
        }

        var end = max;
        if (char.IsHighSurrogate(text[end - 1]))
        {
            end--;
        }

        return string.Concat(text.AsSpan(0, end), $"… ({text.Length} characters)");
    }
}
