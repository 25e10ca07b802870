using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the child transforms of its object, and holds the parameters its
/// transitions read: floats, bools and triggers, addressed by name or by name hash (<see cref="ParameterId"/>).
/// A trigger stays set until a transition that tests it is taken (<see cref="ConsumeTrigger"/>) or it is reset.
/// Without a controller it only holds parameters.
/// </summary>
/// <remarks>
/// On creation the animator takes the controller's starting values for parameters nobody has set yet, finds the
/// bones its clips move (paths below its object) and remembers their pose at rest, and binds its clips' events
/// to the methods of the components on its object; a bone or a method that is missing is logged once then. After
/// every frame's updates it advances the current state by the frame time (times <see cref="speed"/>, the state's
/// speed and its speed parameter), calls the events passed, takes at most one transition (any-state transitions
/// first, then the state's own, each list in order) and poses the bones: the rest pose plus the clips' channels,
/// blended from the old state into the new one over the transition's duration. Nothing is allocated per frame.
/// </remarks>
public sealed partial class Animator : Component
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, bool> _bools = [];
    private readonly HashSet<int> _triggers = [];

    /// <summary>The controller played; none: the animator only holds parameters.</summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float speed = 1f;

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

    public void ResetTrigger(int id) => _triggers.Remove(id);

    public bool IsTriggerSet(string name) => _triggers.Contains(ParameterId(name));

    public bool IsTriggerSet(int id) => _triggers.Contains(id);

    /// <summary>Clears a set trigger and says whether it was set.</summary>
    public bool ConsumeTrigger(int id) => _triggers.Remove(id);

    public void SetFloat(string name, float value) => _floats[ParameterId(name)] = value;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(ParameterId(name));

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetBool(string name, bool value) => _bools[ParameterId(name)] = value;

    public void SetBool(int id, bool value) => _bools[id] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(ParameterId(name));

    public bool GetBool(int id) => _bools.GetValueOrDefault(id);

    protected internal override void OnCreate()
    {
        if (controller is null)
        {
            return;
        }

        var compiled = controller.Build();
        for (var i = 0; i < compiled.Parameters.Length; i++)
        {
            var parameter = compiled.Parameters[i];
            var id = compiled.ParameterIds[i];
            if (parameter.type == AnimatorParameterType.Float)
            {
                _floats.TryAdd(id, parameter.defaultFloat);
            }
            else if (parameter.type == AnimatorParameterType.Bool)
            {
                _bools.TryAdd(id, parameter.defaultBool);
            }
        }

        Bind(compiled);
        if (compiled.DefaultState >= 0)
        {
            Enter(compiled.DefaultState, 0f);
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (_compiled is not null && _state >= 0)
        {
            Advance(Time.DeltaTime);
        }
    }

    private void Warn(string message) => Log.Error($"Animator on '{Path(Transform)}' ({controller?.Name}): {message}");

    private static string Path(Transform transform)
        => transform.Parent is null ? transform.Name : Path(transform.Parent) + "/" + transform.Name;
}
