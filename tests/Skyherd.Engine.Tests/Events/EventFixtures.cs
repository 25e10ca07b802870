/*
 * Provides the components that the event list tests bind to and read back. Most Jukebox methods
 * pass through Note, which raises Plays and records the call as object name, method and argument,
 * so a test can tell which overload ran and on which object. Floats are written in the invariant
 * culture, which keeps the recorded text the same on machines that use a decimal comma.
 */
using System.Globalization;
using Skyherd.Engine.Events;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Events;

/// <summary>A target with overloads of every argument kind, and methods an event list must refuse.</summary>
public sealed class Jukebox : Component
{
    public int Plays { get; private set; }

    public int Level { get; set; }

    public void Play() => Note("Play()");

    public void Play(bool on) => Note($"Play(bool {on})");

    public void Play(int track) => Note($"Play(int {track})");

    public void Play(float volume) => Note($"Play(float {volume.ToString(CultureInfo.InvariantCulture)})");

    public void Play(string? title) => Note($"Play(string {title ?? "null"})");

    public void Play(Jukebox? other) => Note($"Play(Jukebox {(other is null ? "none" : other.Name)})");

    public void Track(int number) => Note($"Track({number})");

    public void Damage(float amount) => Note($"Damage({amount.ToString(CultureInfo.InvariantCulture)})");

    public void Hit() => Note("Hit()");

    /// <summary>Counts without recording, so a call of it allocates nothing.</summary>
    public int Taps { get; private set; }

    public void Tap() => Taps++;

    public void Follow(Transform target) => Note($"Follow({target.Name})");

    public void Boom() => throw new InvalidOperationException("the jukebox exploded");

    public static void Reset()
    {
    }

    public void Two(int a, int b) => Note($"Two({a}, {b})");

    internal void Secret() => Note("Secret()");

    private void Note(string call)
    {
        // Plays goes up before the record is attempted, so the count also works when no test
        // engine is current and the text is dropped.
        Plays++;
        TestEngine.Current?.Record($"{Name}.{call}");
    }
}

/// <summary>Holds designer-bound lists, as gameplay components do.</summary>
public sealed class EventHolder : Component
{
    public EventList onHit = new();
    public EventList<float> onDamage = new();
}
