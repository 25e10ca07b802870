namespace Skyherd.Engine;

/// <summary>
/// Messages a host shows over the picture until they are taken back (a designer file that cannot be read while
/// the game runs on), each under a key of its sender. <see cref="Version"/> changes with every change, so a host
/// lays the texts out again only then. Main thread only.
/// </summary>
public sealed class ScreenNotices
{
    private readonly List<(string Key, string Text)> _notices = [];
    private readonly List<string> _texts = [];

    /// <summary>The texts shown now, oldest first.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>Counts the changes.</summary>
    public int Version { get; private set; }

    /// <summary>Shows <paramref name="text"/> under <paramref name="key"/>, in place of what that key showed.</summary>
    public void Set(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        var index = _notices.FindIndex(n => string.Equals(n.Key, key, StringComparison.Ordinal));
        if (index >= 0)
        {
            if (string.Equals(_notices[index].Text, text, StringComparison.Ordinal))
            {
                return;
            }

            _notices[index] = (key, text);
        }
        else
        {
            _notices.Add((key, text));
        }

        Changed();
    }

    /// <summary>Takes back what <paramref name="key"/> showed; nothing when it showed nothing.</summary>
    public void Clear(string key)
    {
        if (_notices.RemoveAll(n => string.Equals(n.Key, key, StringComparison.Ordinal)) > 0)
        {
            Changed();
        }
    }

    /// <summary>True when <paramref name="key"/> shows something.</summary>
    public bool Has(string key) => _notices.Exists(n => string.Equals(n.Key, key, StringComparison.Ordinal));

    private void Changed()
    {
        _texts.Clear();
        foreach (var (_, text) in _notices)
        {
            _texts.Add(text);
        }

        Version++;
    }
}
