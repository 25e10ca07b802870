namespace Kestrix.Systems.Debugging;

/// <summary>One keyword of the debug log's keyword filter.</summary>
[Serializable]
public sealed class ConsoleModeElement
{
    /// <summary>Whether this keyword takes part in the filter.</summary>
    public bool enabled;

    /// <summary>The keyword, case-sensitive.</summary>
    public string key = string.Empty;
}
