namespace Skyherd.Game.Tests.Systems.Resources;

/// <summary>A change subscriber that records the counts it hears, under a name, into a shared list.</summary>
internal sealed class CountRecorder(string name, List<string> heard)
{
    public void Hear(int count) => heard.Add(name + " " + count);

    public void Throw(int count)
    {
        heard.Add(name + " " + count);
        throw new InvalidOperationException(name + " failed at " + count);
    }
}
