using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Physics;

/// <summary>
/// Names the physics layers and sets which of them meet, when it is created: <see cref="names"/> gives the layers
/// their names by index, and each entry of <see cref="contactsOnly"/> makes its layer ignore every layer but the
/// ones it lists (a radar that should see one kind of body and nothing else). Place it in the scene that runs
/// the game's levels; applying it again changes nothing.
/// </summary>
public sealed class PhysicsLayers : Component, IContentChecked
{
    /// <summary>Layer names by index (0..31); an empty name leaves a layer unnamed.</summary>
    public string[] names = [];

    public LayerContacts[] contactsOnly = [];

    /// <inheritdoc />
    public void CheckContent(ContentReadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (names.Length > 32)
        {
            throw context.FieldError(nameof(names), $"there are 32 layers, got {names.Length} names");
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (!string.IsNullOrEmpty(names[i]) && Array.IndexOf(names, names[i]) != i)
            {
                throw context.FieldError($"names[{i}]", $"layer name '{names[i]}' is given twice");
            }
        }

        for (var i = 0; i < contactsOnly.Length; i++)
        {
            var rule = contactsOnly[i];
            if (Index(rule.layer) < 0)
            {
                throw context.FieldError($"contactsOnly[{i}].layer", $"there is no layer named '{rule.layer}'");
            }

            for (var c = 0; c < rule.contacts.Length; c++)
            {
                if (Index(rule.contacts[c]) < 0)
                {
                    throw context.FieldError($"contactsOnly[{i}].contacts[{c}]", $"there is no layer named '{rule.contacts[c]}'");
                }
            }
        }
    }

    /// <summary>Gives the running world's layers these names and contacts.</summary>
    public void Apply(PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        for (var i = 0; i < names.Length && i < 32; i++)
        {
            if (!string.IsNullOrEmpty(names[i]))
            {
                settings.SetLayerName(i, names[i]);
            }
        }

        foreach (var rule in contactsOnly)
        {
            var layer = settings.NameToLayer(rule.layer);
            if (layer < 0)
            {
                continue;
            }

            for (var other = 0; other < 32; other++)
            {
                var meets = Array.Exists(rule.contacts, c => settings.NameToLayer(c) == other);
                settings.IgnoreLayerCollision(layer, other, !meets);
            }
        }
    }

    protected internal override void OnCreate()
    {
        if (PhysicsWorld.Current is { } world)
        {
            Apply(world.Settings);
        }
    }

    private int Index(string name)
        => name == PhysicsSettings.DefaultLayerName && (names.Length == 0 || string.IsNullOrEmpty(names[0])) ? 0 : Array.IndexOf(names, name);
}
