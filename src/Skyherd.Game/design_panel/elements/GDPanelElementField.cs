using System.Reflection;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

/// <summary>
/// Base of the field rows: every accepted value is written straight into the origin object's field, so the change
/// takes effect in the running game at once. A constant or read-only field is shown and never written (writing one
/// back would fail); a write that fails for any other reason is logged and the row stays usable.
/// </summary>
public class GDPanelElementField : GDPanelElement
{
    private const BindingFlags AnyField = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private FieldInfo? _field;

    /// <summary>True when the bound field cannot be written (a constant or a read-only field): the row only shows it.</summary>
    public bool IsReadOnly => _field is { } info && (info.IsLiteral || info.IsInitOnly);

    /// <inheritdoc />
    public override void Initialization(string description, EngineObject obj, string fieldName)
    {
        base.Initialization(description, obj, fieldName);
        _field = obj.GetType().GetField(fieldName, AnyField);
        OnReadOnlyChanged(IsReadOnly);
    }

    /// <summary>Shows <paramref name="value"/> and writes it into the field.</summary>
    public virtual void SetValue(object value)
    {
        if (_originObj is null || _attributeSource is null || IsReadOnly)
        {
            return;
        }

        try
        {
            var field = _field ?? _originObj.GetType().GetField(_attributeSource, AnyField)
                ?? throw new MissingFieldException(_originObj.GetType().FullName, _attributeSource);
            field.SetValue(field.IsStatic ? null : _originObj, value);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Game design panel: the field {_originObj.GetType().FullName}.{_attributeSource} of '{_originObj.Name}' could not be written");
        }
    }

    /// <summary><see cref="Initialization"/>, then <see cref="SetValue(object)"/>.</summary>
    public void InitAndSetValue(string description, object value, EngineObject obj, string fieldName)
    {
        Initialization(description, obj, fieldName);
        SetValue(value);
    }

    /// <summary>A row switches its editing controls off for a field it cannot write.</summary>
    protected virtual void OnReadOnlyChanged(bool readOnly)
    {
    }
}
