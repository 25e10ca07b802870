/*
 * Turns frame time into clip time, event calls, state changes and bone poses for a compiled
 * controller. Bind comes first and resolves bones and event methods; Enter then selects a state,
 * and Advance does a frame's work in a fixed order: time, events, blend, transition, pose. Clip
 * time is counted in plays rather than seconds, so 1 is the end of the first play whatever the
 * clip's length. A state's and a channel's place in the controller lead to a bone slot, which also
 * indexes the rest pose and the frame's sums.
 */
using System.Numerics;
using System.Reflection;
using Skyherd.Engine.Events;

namespace Skyherd.Engine.Animation;

public sealed partial class Animator
{
    private AnimatorController.Compiled? _compiled;

    // The bones moved, their rest pose and this frame's sums of channel values.
    private Transform[] _bones = [];
    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];
    private Vector3[] _moved = [];
    private Vector3[] _turned = [];

    // Per state, per channel: the bone it moves (-1 when missing). Per state, per event: the calls it makes.
    private int[][] _channelBones = [];
    private Action[][][] _eventCalls = [];

    /// <summary>
    /// Stays -1 until a state is entered; OnAfterFrame does not advance before that.
    /// </summary>
    private int _state = -1;
    private float _time;
    private int _previous = -1;
    private float _previousTime;
    private float _blend;
    private float _blendDuration;
    private bool _fresh;

    /// <summary>The state playing, or null without a controller.</summary>
    public string? CurrentStateName => _compiled is not null && _state >= 0 ? _compiled.States[_state].name : null;

    /// <summary>How far the current state has played, in plays of its clip (1.5: halfway through the second play of a looping clip).</summary>
    public float NormalizedTime => _time;

    /// <summary>True while the blend into the current state lasts.</summary>
    public bool IsInTransition => _previous >= 0;

    /// <summary>Whether the state playing is the one named <paramref name="name"/>.</summary>
    public bool IsInState(string name) => string.Equals(CurrentStateName, name, StringComparison.Ordinal);

    /// <summary>Switches to the state named <paramref name="name"/> at once, from its start and without a blend; false when there is none.</summary>
    public bool Play(string name)
    {
        var index = controller?.StateIndex(name) ?? -1;
        // Before OnCreate has bound the controller this answers false even for a state that
        // exists.
        if (_compiled is null || index < 0)
        {
            return false;
        }

        Enter(index, 0f);
        return true;
    }

    /// <summary>
    /// Must run before the first pose, because the bones' transforms as they stand now become the
    /// rest pose that later frames start from.
    /// </summary>
    private void Bind(AnimatorController.Compiled compiled)
    {
        _compiled = compiled;
        var bones = new List<Transform>();
        var index = new Dictionary<Transform, int>();
        _channelBones = new int[compiled.States.Length][];
        _eventCalls = new Action[compiled.States.Length][][];
        for (var s = 0; s < compiled.States.Length; s++)
        {
            var state = compiled.States[s];
            var channels = state.clip.channels;
            _channelBones[s] = new int[channels.Length];
            for (var c = 0; c < channels.Length; c++)
            {
                var bone = Transform.Find(channels[c].bone);
                if (bone is null)
                {
                    Warn($"state '{state.name}' moves bone '{channels[c].bone}', which is not below the animator's object");
                    // Keeps the channel's place, so Add can walk channels and bone slots with one
                    // index and skip this one.
                    _channelBones[s][c] = -1;
                    continue;
                }

                // Channels that move the same bone, in one state or in several, share a slot, so
                // their values meet in one sum.
                if (!index.TryGetValue(bone, out var at))
                {
                    at = bones.Count;
                    index[bone] = at;
                    bones.Add(bone);
                }

                _channelBones[s][c] = at;
            }

            var events = state.clip.events;
            _eventCalls[s] = new Action[events.Length][];
            for (var e = 0; e < events.Length; e++)
            {
                _eventCalls[s][e] = BindEvent(events[e].function);
                if (_eventCalls[s][e].Length == 0)
                {
                    Warn($"state '{state.name}' calls {events[e].function}(), which no component of the animator's object has");
                }
            }
        }

        _bones = [.. bones];
        _restPositions = Array.ConvertAll(_bones, b => b.LocalPosition);
        _restRotations = Array.ConvertAll(_bones, b => b.LocalRotation);
        _moved = new Vector3[_bones.Length];
        _turned = new Vector3[_bones.Length];
    }

    /// <summary>The calls an event named <paramref name="function"/> makes: that public method without parameters on each component of the object.</summary>
    private Action[] BindEvent(string function)
    {
        var calls = new List<Action>();
        foreach (var component in SceneObject.Components)
        {
            foreach (var method in EventMethods.Named(component.GetType(), function))
            {
                // Overloads with parameters or a result are passed over, and the first match ends
                // the search: at most one call per component.
                if (method.GetParameters().Length == 0 && method.ReturnType == typeof(void))
                {
                    calls.Add(method.CreateDelegate<Action>(component));
                    break;
                }
            }
        }

        return [.. calls];
    }

    private void Enter(int state, float blendDuration)
    {
        // At most two states are mixed: entering a third during a blend fades out the state that
        // was blending in and drops the older one.
        if (blendDuration > 0f && _state >= 0)
        {
            _previous = _state;
            _previousTime = _time;
            _blend = 0f;
            _blendDuration = blendDuration;
        }
        else
        {
            _previous = -1;
        }

        _state = state;
        _time = 0f;

        // The events at the very start of the clip are called by the first advance.
        _fresh = true;
    }

    private void Advance(float deltaTime)
    {
        var compiled = _compiled!;
        // Taken before the events are called, since a method they call may use Play and change
        // _state.
        var state = compiled.States[_state];
        var from = _time;
        _time += deltaTime * Rate(compiled, _state);
        if (!state.clip.loop)
        {
            // Held at the end, later frames have equal from and to, so no event is called again.
            _time = MathF.Min(_time, 1f);
        }

        CallEvents(state, _state, from, _time, _fresh);
        _fresh = false;
        if (_previous >= 0)
        {
            // The old state keeps moving while it fades, but its events are no longer called.
            _previousTime += deltaTime * Rate(compiled, _previous);
            _blend += deltaTime;
            if (_blend >= _blendDuration)
            {
                _previous = -1;
            }
        }

        // A blend begun here starts at weight 0, so this frame still shows the old state; with a
        // duration of 0 it shows the new one.
        TakeTransition(compiled);
        Pose(compiled);
    }

    /// <summary>Plays of the clip per second for state <paramref name="state"/>.</summary>
    private float Rate(AnimatorController.Compiled compiled, int state)
    {
        var definition = compiled.States[state];
        var rate = speed * definition.speed / definition.clip.length;
        var parameter = compiled.SpeedParameters[state];
        if (parameter != 0)
        {
            rate *= GetFloat(parameter);
        }

        // A negative product stops the clip instead of reversing it; CallEvents counts on time not
        // going back.
        return MathF.Max(0f, rate);
    }

    /// <summary>Calls the events of the state placed in (<paramref name="from"/>, <paramref name="to"/>] of its plays (from the start itself when <paramref name="start"/>).</summary>
    private void CallEvents(AnimatorState state, int index, float from, float to, bool start)
    {
        var events = state.clip.events;
        // Events that fall in the same frame are called in the order of the clip's list, not by
        // time.
        for (var e = 0; e < events.Length; e++)
        {
            var at = events[e].time;
            var play = MathF.Floor(from);
            // Starts in the play that holds from and steps one play at a time: from 0.9 to 1.2
            // with an event at 0.1, point 0.1 is already past, 1.1 is called and 2.1 ends the
            // loop.
            for (var point = play + at; point <= to; point += 1f)
            {
                // The open start keeps an event reached exactly at one frame's end from being
                // called again by the next.
                if (point > from || (start && point == from))
                {
                    var calls = _eventCalls[index][e];
                    for (var c = 0; c < calls.Length; c++)
                    {
                        calls[c]();
                    }

                    // A call may have switched the state: the rest of this frame's events are its no more.
                    if (_state != index)
                    {
                        return;
                    }
                }

                // Without this stop, an event at 0 would be called a second time at point 1, when
                // the clip ends.
                if (!state.clip.loop)
                {
                    break;
                }
            }
        }
    }

    private void TakeTransition(AnimatorController.Compiled compiled)
    {
        foreach (var link in compiled.AnyState)
        {
            // Without the target check, a bool that stays true would re-enter the same state every
            // frame.
            if ((link.Target != _state || link.CanTransitionToSelf) && Passes(link))
            {
                Take(link);
                return;
            }
        }

        foreach (var link in compiled.Transitions[_state])
        {
            if (Passes(link))
            {
                Take(link);
                return;
            }
        }
    }

    /// <summary>
    /// Only reads, so a transition that fails leaves its triggers set for the ones after it.
    /// </summary>
    private bool Passes(AnimatorController.Link link)
    {
        // Measured on the current state, also for any-state transitions. A clip that does not loop
        // holds at 1, so an exit time of 1 still passes.
        if (link.ExitTime >= 0f && _time < link.ExitTime)
        {
            return false;
        }

        foreach (var test in link.Conditions)
        {
            // Float tests are strict: 0.5 against a threshold of 0.5 is neither greater nor less.
            var holds = test.Kind switch
            {
                AnimatorParameterType.Float => test.Mode == AnimatorConditionMode.Greater ? GetFloat(test.Id) > test.Threshold : GetFloat(test.Id) < test.Threshold,
                AnimatorParameterType.Bool => GetBool(test.Id) == (test.Mode == AnimatorConditionMode.If),
                _ => _triggers.Contains(test.Id),
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(AnimatorController.Link link)
    {
        foreach (var test in link.Conditions)
        {
            if (test.Kind == AnimatorParameterType.Trigger)
            {
                _triggers.Remove(test.Id);
            }
        }

        Enter(link.Target, link.Duration);
    }

    private void Pose(AnimatorController.Compiled compiled)
    {
        Array.Clear(_moved);
        Array.Clear(_turned);
        // At 0.05 seconds into a 0.2 second blend the new state weighs 0.25 and the old one 0.75.
        var weight = _previous >= 0 && _blendDuration > 0f ? MathEx.Clamp01(_blend / _blendDuration) : 1f;
        Add(compiled, _state, _time, weight);
        if (_previous >= 0)
        {
            Add(compiled, _previous, _previousTime, 1f - weight);
        }

        for (var b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            if (bone.IsDestroyed)
            {
                continue;
            }

            // Built from the rest pose, not the present one, so values do not pile up, and changes
            // made elsewhere to a bone's local position or rotation are overwritten.
            bone.LocalPosition = _restPositions[b] + _moved[b];
            bone.LocalRotation = _turned[b] == Vector3.Zero ? _restRotations[b] : _restRotations[b] * MathEx.Euler(_turned[b]);
        }
    }

    private void Add(AnimatorController.Compiled compiled, int state, float time, float weight)
    {
        var clip = compiled.States[state].clip;
        // Looping time 2.25 becomes 0.25; a clip that does not loop stays at 1 once ended.
        var point = clip.loop ? time - MathF.Floor(time) : MathEx.Clamp01(time);
        var channels = clip.channels;
        var bones = _channelBones[state];
        for (var c = 0; c < channels.Length; c++)
        {
            var bone = bones[c];
            if (bone < 0)
            {
                continue;
            }

            var channel = channels[c];
            // A curve with a length replaces the sine, and cycles and phase then have no effect.
            // Phase is in whole turns: amplitude 2, phase 0.25 and offset 1 give 3 at point 0, at
            // full weight.
            var wave = channel.curve is { Length: > 0 } curve
                ? curve.Evaluate(point)
                : MathF.Sin(MathF.Tau * ((channel.cycles * point) + channel.phase));
            var value = weight * (channel.offset + (channel.amplitude * wave));
            switch (channel.property)
            {
                case AnimationProperty.PositionX: _moved[bone].X += value; break;
                case AnimationProperty.PositionY: _moved[bone].Y += value; break;
                case AnimationProperty.PositionZ: _moved[bone].Z += value; break;
                case AnimationProperty.RotationX: _turned[bone].X += value; break;
                case AnimationProperty.RotationY: _turned[bone].Y += value; break;
                case AnimationProperty.RotationZ: _turned[bone].Z += value; break;
            }
        }
    }
}
