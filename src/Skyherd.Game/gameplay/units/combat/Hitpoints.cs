using Skyherd.Engine;
using Skyherd.Engine.Events;

/// <summary>
/// A unit's health: damage and healing clamped to [0, the starting value], the last attacker, and notifications
/// of damage, healing and death for code and for designer-bound effects. Once dead it stays dead: neither damage
/// nor healing changes it, only a direct write of <see cref="HP"/>.
/// </summary>
public sealed class Hitpoints : Component
{
    /// <summary>Начальное значение хп</summary>
    public float hp = 10f;

    [NonSerialized]
    public float maxHp;

    public EventList OnDamageFx = new();

    public EventList OnHealFx = new();

    public EventList OnDieFx = new();

    public event Action? OnTakeDamage;

    public event Action? OnTakeHeal;

    public event Action? OnDie;

    /// <summary>The last attacker given to <see cref="TakeDamage"/> that was not none.</summary>
    public SceneObject? lastAttacker { get; set; }

    /// <summary>The health; a write is clamped to [0, <see cref="maxHp"/>] and raises nothing.</summary>
    public float HP
    {
        get => hp;
        set => hp = Math.Clamp(value, 0f, maxHp);
    }

    public bool IsDead => hp == 0f;

    public void TakeDamage(float damage, SceneObject? attacker)
    {
        if (hp == 0f)
        {
            return;
        }

        hp = Math.Clamp(hp - damage, 0f, maxHp);
        if (attacker is not null)
        {
            lastAttacker = attacker;
        }

        OnTakeDamage?.Invoke();
        if (hp == 0f)
        {
            OnDie?.Invoke();
        }
    }

    public void TakeHeal(float heal)
    {
        if (hp == 0f)
        {
            return;
        }

        hp = Math.Clamp(hp + heal, 0f, maxHp);
        OnTakeHeal?.Invoke();
    }

    protected override void OnCreate()
    {
        maxHp = hp;

        // Resolved now, with the unit, rather than at its first hit in play.
        OnDamageFx.Prepare();
        OnHealFx.Prepare();
        OnDieFx.Prepare();
        OnTakeDamage += OnDamageFx.Invoke;
        OnTakeHeal += OnHealFx.Invoke;
        OnDie += OnDieFx.Invoke;
    }
}
