using System.Reflection;
using Skyherd.Engine;
using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.UiGdPanel.Elements;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>
/// A marked method's row: a button that invokes the method on the origin object. Only a method without parameters
/// can be invoked; for one that takes parameters the button does nothing. The row keeps its origin until the panel
/// is opened again, so after a reload it still calls the method on the object it was made for. An exception the
/// method throws is logged and the panel goes on.
/// </summary>
public sealed class GDPanelElementMethod : GDPanelElement
{
    private const BindingFlags AnyMethod = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Serialized]
    private Button? _button;

    private MethodInfo? _method;

    /// <summary>The row's button.</summary>
    public Button? Button => _button;

    /// <summary>True when a parameterless method of that name was found.</summary>
    public bool CanInvoke => _method is not null;

    /// <inheritdoc />
    public override void Initialization(string description, EngineObject obj, string fieldName)
    {
        base.Initialization(description, obj, fieldName);
        AfterInitialization();
    }

    /// <summary>Looks the parameterless method up once, on the origin's class and its bases, and binds the button to it.</summary>
    public void AfterInitialization()
    {
        _method = null;
        if (_originObj is null || _attributeSource is null)
        {
            return;
        }

        for (var type = _originObj.GetType(); type is not null && _method is null; type = type.BaseType)
        {
            foreach (var method in type.GetMethods(AnyMethod))
            {
                if (method.Name == _attributeSource && method.GetParameters().Length == 0 && !method.ContainsGenericParameters)
                {
                    _method = method;
                    break;
                }
            }
        }

        if (_button is not null)
        {
            _button.OnClick -= Invoke;
            _button.OnClick += Invoke;
        }
    }

    /// <summary>Invokes the method on the origin (nothing when there is no parameterless one).</summary>
    public void Invoke()
    {
        if (_method is null || _originObj is null)
        {
            return;
        }

        try
        {
            _method.Invoke(_method.IsStatic ? null : _originObj, null);
        }
        catch (TargetInvocationException exception)
        {
            Log.Exception(exception.InnerException ?? exception, $"Game design panel: {_originObj.GetType().FullName}.{_attributeSource} on '{_originObj.Name}' failed");
        }
    }
}
