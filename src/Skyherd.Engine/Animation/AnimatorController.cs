/*
 * Holds an animation controller's parameters, states and transitions as read from its file, checks
 * them, and turns them into the index-based form that playback uses. CheckContent throws the first
 * problem that Check finds, and Check hands states and transitions to helpers that report the
 * field they stopped at. Build makes the Compiled form on first use and gives the same one to
 * later callers, so it holds nothing that belongs to a single animator. Compiled and Link rely on
 * the rules Check enforces, such as no null entries and no unknown names.
 */
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Animation;

/// <summary>
/// An animation controller as designed (an asset, <c>Resources/Animation/&lt;Name&gt;.json</c>): parameters, states
/// with procedural clips, transitions from each state and from any state. Shared by every <see cref="Animator"/>
/// that plays it; each animator keeps its own parameters, state and time. Checked when the file is read: a name
/// that resolves to nothing, a condition that cannot apply to its parameter's kind, a clip without length, a
/// transition that could never be taken or would be taken at once and for ever, are errors naming the file and
/// the field.
/// </summary>
public sealed class AnimatorController : Asset, IContentChecked
{
    /// <summary>
    /// Kept once built: targets, times and conditions are copied into links, so later edits to a
    /// transition do not reach playback.
    /// </summary>
    private Compiled? _compiled;

    public AnimatorParameter[] parameters = [];

    /// <summary>
    /// A state's place in this array is the index by which links and animators refer to it.
    /// </summary>
    public AnimatorState[] states = [];

    /// <summary>Transitions that may leave any state; tried before the current state's own.</summary>
    public AnimatorTransition[] anyStateTransitions = [];

    /// <summary>The state an animator starts in; empty: the first state.</summary>
    public string defaultState = string.Empty;

    /// <summary>The index of the state named <paramref name="name"/>, or -1.</summary>
    public int StateIndex(string name) => Array.FindIndex(states, s => string.Equals(s.name, name, StringComparison.Ordinal));

    /// <inheritdoc />
    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var problem = Check(out var field);
        if (problem is not null)
        {
            throw context.FieldError(field, problem);
        }
    }

    /// <summary>The first problem of the controller and the field it is in, or null when there is none.</summary>
    public string? Check(out string field)
    {
        // The field is set ahead of each test, so at a return it already names the place at fault.
        field = string.Empty;
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            field = $"parameters[{i}].name";
            if (parameter is null || string.IsNullOrEmpty(parameter.name))
            {
                return "a parameter needs a name";
            }

            // Looks only at the entries before this one, so the repeat is reported and not the
            // first use: names a, b, a give parameters[2].name.
            if (Array.FindIndex(parameters, 0, i, p => p is not null && p.name == parameter.name) >= 0)
            {
                return $"parameter '{parameter.name}' is given twice";
            }
        }

        // All names are checked before any state's content, because StateIndex reads each entry's
        // name without a null test and a transition may lead to a state further down.
        for (var i = 0; i < states.Length; i++)
        {
            var state = states[i];
            field = $"states[{i}].name";
            if (state is null || string.IsNullOrEmpty(state.name))
            {
                return "a state needs a name";
            }

            if (Array.FindIndex(states, 0, i, s => s is not null && s.name == state.name) >= 0)
            {
                return $"state '{state.name}' is given twice";
            }
        }

        for (var i = 0; i < states.Length; i++)
        {
            if (CheckState(states[i], $"states[{i}]", out field) is { } stateProblem)
            {
                return stateProblem;
            }
        }

        for (var i = 0; i < anyStateTransitions.Length; i++)
        {
            if (CheckTransition(anyStateTransitions[i], $"anyStateTransitions[{i}]", out field) is { } transitionProblem)
            {
                return transitionProblem;
            }
        }

        field = "defaultState";
        // Empty is allowed and means the first state, as Compiled resolves it.
        if (defaultState.Length > 0 && StateIndex(defaultState) < 0)
        {
            return $"there is no state named '{defaultState}'";
        }

        field = string.Empty;
        return null;
    }

    /// <summary>The controller in the form the animators play it, made once.</summary>
    internal Compiled Build() => _compiled ??= new Compiled(this);

    private string? CheckState(AnimatorState state, string path, out string field)
    {
        field = $"{path}.clip";
        var clip = state.clip;
        if (clip is null)
        {
            return "a state needs a clip";
        }

        field = $"{path}.clip.length";
        // Written as a negated comparison so that NaN fails too. Playback divides by the length,
        // so zero must not get through.
        if (!(clip.length > 0f) || !float.IsFinite(clip.length))
        {
            return $"a clip lasts a positive number of seconds, got {clip.length}";
        }

        for (var c = 0; c < clip.channels.Length; c++)
        {
            field = $"{path}.clip.channels[{c}].bone";
            // One pattern refuses a null channel and a null or empty bone. Whether the bone exists
            // depends on the animator's object and is found out in Animator.Bind.
            if (clip.channels[c] is not { bone.Length: > 0 } channel)
            {
                return "a channel names the bone it moves (a path below the animator's object)";
            }

            field = $"{path}.clip.channels[{c}]";
            // A NaN or infinity would spread through the frame's sums into the bone's position or
            // rotation.
            if (!float.IsFinite(channel.amplitude) || !float.IsFinite(channel.cycles) || !float.IsFinite(channel.phase) || !float.IsFinite(channel.offset))
            {
                return "a channel's amplitude, cycles, phase and offset are finite numbers";
            }
        }

        for (var e = 0; e < clip.events.Length; e++)
        {
            var clipEvent = clip.events[e];
            field = $"{path}.clip.events[{e}].function";
            if (clipEvent is null || string.IsNullOrEmpty(clipEvent.function))
            {
                return "an event names the method it calls";
            }

            field = $"{path}.clip.events[{e}].time";
            // Both ends belong to the range, and NaN fails it. CallEvents adds this share to a
            // play's number to place the event.
            if (!(clipEvent.time >= 0f && clipEvent.time <= 1f))
            {
                return $"an event's time is a share of the clip, 0 to 1, got {clipEvent.time}";
            }
        }

        field = $"{path}.speed";
        // Zero and negative speeds pass; playback treats a negative rate as a standstill.
        if (!float.IsFinite(state.speed))
        {
            return $"the speed is a finite number, got {state.speed}";
        }

        field = $"{path}.speedParameter";
        // An unknown name gives null, which the pattern also refuses, so a missing parameter and
        // one of another kind get the same message.
        if (state.speedParameter.Length > 0 && Parameter(state.speedParameter) is not { type: AnimatorParameterType.Float })
        {
            return $"there is no float parameter named '{state.speedParameter}'";
        }

        for (var t = 0; t < state.transitions.Length; t++)
        {
            if (CheckTransition(state.transitions[t], $"{path}.transitions[{t}]", out field) is { } problem)
            {
                return problem;
            }
        }

        field = string.Empty;
        return null;
    }

    /// <summary>
    /// Serves the states' own transitions and the any-state ones alike; path tells them apart in
    /// the field reported.
    /// </summary>
    private string? CheckTransition(AnimatorTransition transition, string path, out string field)
    {
        field = $"{path}.to";
        if (transition is null || StateIndex(transition.to) < 0)
        {
            return $"there is no state named '{transition?.to}'";
        }

        field = $"{path}.duration";
        // Zero is valid and switches without a blend.
        if (!(transition.duration >= 0f) || !float.IsFinite(transition.duration))
        {
            return $"a blend lasts zero or more seconds, got {transition.duration}";
        }

        field = $"{path}.exitTime";
        // Negative values pass, since they mean that no exit time is set.
        if (!float.IsFinite(transition.exitTime))
        {
            return $"the exit time is a finite number, got {transition.exitTime}";
        }

        field = path;
        if (transition.conditions.Length == 0 && transition.exitTime < 0f)
        {
            return "a transition needs a condition or an exit time: without either it would be taken at once, every frame";
        }

        for (var c = 0; c < transition.conditions.Length; c++)
        {
            var condition = transition.conditions[c];
            field = $"{path}.conditions[{c}].parameter";
            if (condition is null || Parameter(condition.parameter) is not { } parameter)
            {
                return $"there is no parameter named '{condition?.parameter}'";
            }

            field = $"{path}.conditions[{c}].mode";
            // A trigger is either set or not, and playback does not read its mode, so only If is
            // accepted for it. If on a float, for example, is refused.
            var fits = parameter.type switch
            {
                AnimatorParameterType.Float => condition.mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                AnimatorParameterType.Bool => condition.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => condition.mode is AnimatorConditionMode.If,
            };
            if (!fits)
            {
                return $"{condition.mode} cannot test the {parameter.type.ToString().ToLowerInvariant()} parameter '{parameter.name}'";
            }

            field = $"{path}.conditions[{c}].threshold";
            if (!float.IsFinite(condition.threshold))
            {
                return $"the threshold is a finite number, got {condition.threshold}";
            }
        }

        field = string.Empty;
        return null;
    }

    /// <summary>
    /// Skips null entries and compares names exactly; null when nothing matches.
    /// </summary>
    private AnimatorParameter? Parameter(string name) => Array.Find(parameters, p => p is not null && string.Equals(p.name, name, StringComparison.Ordinal));

    /// <summary>The controller with names turned into indices and parameter ids, for playback without look-ups.</summary>
    internal sealed class Compiled
    {
        /// <summary>
        /// Expects a controller that passed Check: entries and their names are read here without
        /// null tests.
        /// </summary>
        public Compiled(AnimatorController controller)
        {
            Parameters = controller.parameters;
            ParameterIds = Array.ConvertAll(controller.parameters, p => Animator.ParameterId(p.name));
            States = controller.states;
            SpeedParameters = Array.ConvertAll(controller.states, s => s.speedParameter.Length > 0 ? Animator.ParameterId(s.speedParameter) : 0);
            // The outer index is the state, and the designed order is kept because playback takes
            // the first transition that passes.
            Transitions = Array.ConvertAll(controller.states, s => Array.ConvertAll(s.transitions, t => new Link(controller, t)));
            AnyState = Array.ConvertAll(controller.anyStateTransitions, t => new Link(controller, t));
            // An empty name finds no state, and its -1 is raised to 0, the first state; a name
            // found at index 2 stays 2. Without states the result is -1 and the animator enters
            // nothing.
            DefaultState = controller.states.Length == 0 ? -1 : Math.Max(0, controller.StateIndex(controller.defaultState));
        }

        public AnimatorParameter[] Parameters { get; }

        public int[] ParameterIds { get; }

        public AnimatorState[] States { get; }

        /// <summary>Per state: the id of its speed parameter, 0 for none.</summary>
        public int[] SpeedParameters { get; }

        public Link[][] Transitions { get; }

        public Link[] AnyState { get; }

        public int DefaultState { get; }
    }

    /// <summary>A transition with its target as an index and its conditions on parameter ids.</summary>
    internal sealed class Link
    {
        public Link(AnimatorController controller, AnimatorTransition transition)
        {
            Target = controller.StateIndex(transition.to);
            ExitTime = transition.exitTime;
            Duration = transition.duration;
            CanTransitionToSelf = transition.canTransitionToSelf;
            Conditions = Array.ConvertAll(transition.conditions, c =>
            {
                // The kind is stored with the test, so Passes can pick floats, bools or triggers
                // without finding the parameter again.
                var kind = Array.Find(controller.parameters, p => p.name == c.parameter)?.type ?? AnimatorParameterType.Trigger;
                return new Test(Animator.ParameterId(c.parameter), kind, c.mode, c.threshold);
            });
        }

        public int Target { get; }

        public float ExitTime { get; }

        public float Duration { get; }

        public bool CanTransitionToSelf { get; }

        public Test[] Conditions { get; }
    }

    /// <summary>
    /// Threshold counts for floats only, and Mode for floats and bools; a trigger's test needs just
    /// its id.
    /// </summary>
    internal readonly record struct Test(int Id, AnimatorParameterType Kind, AnimatorConditionMode Mode, float Threshold);
}
