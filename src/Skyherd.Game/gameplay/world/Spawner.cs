using System.Collections;
using Skyherd.Engine;
using Skyherd.Engine.Routines;

/// <summary>
/// Populates a level shortly after it starts (scenery, then units, then animals, one per frame) and adds one random
/// animal for every object the saucer takes. Everything is created at the planet's centre and places itself.
/// </summary>
public sealed class Spawner : Component
{
    private static readonly WaitSeconds StartDelay = new(0.1f);

    public SpawnData[] objects = [];

    public SpawnData[] units = [];

    public SpawnData[] animals = [];

    private PlayerInstance? _player;

    /// <summary>True once every planned object has been created.</summary>
    public bool IsFilled { get; private set; }

    /// <summary>Creates one copy of <paramref name="template"/> at the origin, its orientation within a degree of the template's.</summary>
    public SceneObject? Spawn(SceneObject? template)
    {
        if (template is null)
        {
            return null;
        }

        var jitter = GameRandom.OnUnitSphere;
        var rotation = MathEx.Combine(template.Transform.LocalRotation, MathEx.Euler(jitter));
        return Instantiate(template, System.Numerics.Vector3.Zero, rotation);
    }

    /// <summary>Spawns an animal drawn uniformly from <see cref="animals"/>; nothing when it is empty.</summary>
    public void SpawnRandomAnimal()
    {
        if (animals.Length == 0)
        {
            return;
        }

        Spawn(animals[GameRandom.Range(0, animals.Length)].objectTemplate);
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(SpawnAll());
        _player = PlayerInstance.Instance;
        if (_player is not null)
        {
            _player.OnUnitRemoved += SpawnRandomAnimal;
        }
    }

    protected override void OnDestroyed()
    {
        if (_player is not null)
        {
            _player.OnUnitRemoved -= SpawnRandomAnimal;
        }
    }

    private IEnumerator SpawnAll()
    {
        yield return StartDelay;
        yield return SpawnEach(objects);
        yield return SpawnEach(units);
        yield return SpawnEach(animals);
        IsFilled = true;
    }

    private IEnumerator SpawnEach(SpawnData[] entries)
    {
        foreach (var entry in entries)
        {
            for (var i = 0; i < entry.count; i++)
            {
                Spawn(entry.objectTemplate);
                yield return null;
            }
        }
    }
}
