namespace Skyherd.Game.Tests.Systems.GlobalEvents;

/// <summary>A subscriber that writes its name into a shared record each time it is called.</summary>
public sealed class Callee(string name, List<string> calls)
{
    public string Name { get; } = name;

    public void Hit() => calls.Add(Name);

    public void Other() => calls.Add(Name + ".Other");
}
