using Skyherd.Engine;

/// <summary>
/// The visible end of a rocket's flight: in the physics step in which its <see cref="Rocket"/> arrives, before the
/// rocket ends the level, the saucer blows up (<see cref="SaucerEffects.Explode"/>). A saucer whose play had already
/// ended (a level won, a hit before) is left as it is. The rockets in flight are listed in <see cref="Live"/> for
/// screen markers.
/// </summary>
[ExecutionOrder(-10)]
public sealed class RocketImpact : Component
{
    private static readonly List<RocketImpact> LiveList = [];

    static RocketImpact() => GameEngine.RegisterStaticReset(LiveList.Clear);

    private Rocket? _rocket;
    private bool _done;

    /// <summary>The rockets in flight now (the list is the game's; do not change it).</summary>
    public static IReadOnlyList<RocketImpact> Live => LiveList;

    /// <summary>The rocket's visible body, or its own object.</summary>
    public Transform Body => _rocket?.rocketVisual ?? Transform;

    protected override void OnCreate() => _rocket = GetComponent<Rocket>();

    // A rocket from a satellite's pool is switched on again for each flight: each one can hit.
    protected override void OnEnable()
    {
        _done = false;
        LiveList.Add(this);
    }

    protected override void OnDisable() => LiveList.Remove(this);

    protected override void OnPhysicsStep()
    {
        // Runs just before the rocket's own step, which adds the same step time and arrives past 1.
        if (_done || _rocket is null || !(_rocket.progress + Time.DeltaTime > 1f))
        {
            return;
        }

        _done = true;
        var saucer = PlayerInstance.Instance;
        if (saucer is null || saucer.GetComponent<PlayerMove>() is { IsHalted: true })
        {
            return;
        }

        saucer.GetComponent<SaucerEffects>()?.Explode();
    }
}
