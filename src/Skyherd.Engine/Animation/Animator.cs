namespace Skyherd.Engine.Animation;

/// <summary>
/// The parameters an animation controller reacts to: float values and triggers, addressed by name or by name hash.
/// A trigger stays set until a state transition consumes it (<see cref="ConsumeTrigger"/>) or it is reset.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly HashSet<int> _triggers = [];

    /// <summary>The last trigger set, by name (for inspection and tests).</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>How many triggers were set since creation.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>The hash by which parameters are addressed: ordinal string hash, stable across runs.</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return hash;
        }
    }

    public void SetTrigger(string name)
    {
        SetTrigger(ParameterId(name));
        LastTrigger = name;
    }

    public void SetTrigger(int id)
    {
        _triggers.Add(id);
        TriggerCount++;
    }

    public void ResetTrigger(string name) => _triggers.Remove(ParameterId(name));

    public bool IsTriggerSet(string name) => _triggers.Contains(ParameterId(name));

    /// <summary>Clears a set trigger and says whether it was set.</summary>
    public bool ConsumeTrigger(int id) => _triggers.Remove(id);

    public void SetFloat(string name, float value) => _floats[ParameterId(name)] = value;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(ParameterId(name));

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
}
