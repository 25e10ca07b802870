/// <summary>One designer-named event of <see cref="GlobalEventsSettings"/>.</summary>
[Serializable]
public sealed class GlobalEventElement
{
    /// <summary>The event's name in English, without blanks or special characters.</summary>
    public string name = string.Empty;

    /// <summary>An element with an empty name; data files fill it in.</summary>
    public GlobalEventElement()
    {
    }

    public GlobalEventElement(string name) => this.name = name;
}
