using System.Reflection;

namespace Skyherd.Engine.Events;

/// <summary>
/// One binding of an event list: a public instance method of a target engine object, called with no argument,
/// a fixed argument, or (in an <see cref="EventList{T}"/>) the invoked value. Entries are made by the content
/// reader or by <c>Add</c> on a list, and do not change afterwards. Copying an object (templates, instantiation)
/// copies its entries with their target and object argument redirected into the copy.
/// </summary>
[Serializable]
public sealed class EventEntry
{
    [Serialized]
    private EngineObject? _target;

    [Serialized]
    private string _method = string.Empty;

    [Serialized]
    private EventArgumentKind _argumentKind;

    [Serialized]
    private bool _boolArgument;

    [Serialized]
    private int _intArgument;

    [Serialized]
    private float _floatArgument;

    [Serialized]
    private string? _stringArgument;

    [Serialized]
    private EngineObject? _objectArgument;

    // The resolved method, made on first use; copies of the entry resolve again for their own target.
    private MethodInfo? _bound;
    private object?[]? _arguments;

    // A call without arguments goes through a delegate made for the target it was bound for (no reflection per call).
    private Action? _call;
    private EngineObject? _callTarget;
    private bool _passesValue;
    private string? _problem;
    private bool _problemReported;

    private EventEntry()
    {
    }

    internal EventEntry(EngineObject? target, string method, EventArgumentKind kind, object? argument)
    {
        _target = target;
        _method = method;
        _argumentKind = kind;
        switch (kind)
        {
            case EventArgumentKind.Bool:
                _boolArgument = (bool)argument!;
                break;
            case EventArgumentKind.Int:
                _intArgument = (int)argument!;
                break;
            case EventArgumentKind.Float:
                _floatArgument = (float)argument!;
                break;
            case EventArgumentKind.String:
                _stringArgument = (string?)argument;
                break;
            case EventArgumentKind.Object:
                _objectArgument = (EngineObject?)argument;
                break;
        }
    }

    /// <summary>The object whose method is called; an entry whose target is none or destroyed does nothing.</summary>
    public EngineObject? Target => _target;

    /// <summary>The method's name.</summary>
    public string Method => _method;

    public EventArgumentKind ArgumentKind => _argumentKind;

    /// <summary>The fixed argument (boxed), or null for <see cref="EventArgumentKind.None"/>.</summary>
    public object? Argument => _argumentKind switch
    {
        EventArgumentKind.Bool => _boolArgument,
        EventArgumentKind.Int => _intArgument,
        EventArgumentKind.Float => _floatArgument,
        EventArgumentKind.String => _stringArgument,
        EventArgumentKind.Object => _objectArgument,
        _ => null,
    };

    /// <summary>
    /// Resolves the method for the current target, once. Null when it resolved (or there is no target to resolve
    /// for); otherwise why not, naming the target's type and the method.
    /// </summary>
    internal string? Bind(Type? valueType)
    {
        if (_bound is not null || _problem is not null || _target is null)
        {
            return _problem;
        }

        var method = EventMethods.Find(_target.GetType(), _method, _argumentKind, _objectArgument, valueType, out _passesValue, out _problem);
        if (method is null)
        {
            return _problem;
        }

        _bound = method;
        if (_argumentKind == EventArgumentKind.None && !_passesValue && method.ReturnType == typeof(void) && method.GetParameters().Length == 0)
        {
            _call = method.CreateDelegate<Action>(_target);
            _callTarget = _target;
        }

        _arguments = _argumentKind == EventArgumentKind.None
            ? (_passesValue ? new object?[1] : [])
            : [Argument];
        return null;
    }

    /// <summary>Calls the method; a failure is logged, never thrown. <paramref name="value"/> is used by entries that pass it.</summary>
    internal void Invoke(Type? valueType, object? value, int index)
    {
        var target = _target;
        if (!EngineObject.Exists(target))
        {
            return;
        }

        if (Bind(valueType) is { } problem)
        {
            if (!_problemReported)
            {
                _problemReported = true;
                Logging.Log.Error($"Event list entry {index} cannot be called: {problem}");
            }

            return;
        }

        if (_call is not null && ReferenceEquals(_callTarget, target))
        {
            try
            {
                _call();
            }
            catch (Exception exception)
            {
                Logging.Log.Exception(exception, $"Event list entry {index}: {target.GetType().FullName}.{_method} on '{target.Name}' failed");
            }

            return;
        }

        var arguments = _arguments!;
        if (_passesValue)
        {
            arguments[0] = value;
        }

        try
        {
            _bound!.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
        }
        catch (Exception exception)
        {
            Logging.Log.Exception(exception, $"Event list entry {index}: {target.GetType().FullName}.{_method} on '{target.Name}' failed");
        }
        finally
        {
            if (_passesValue)
            {
                // Do not keep the value alive through the entry.
                arguments[0] = null;
            }
        }
    }
}
