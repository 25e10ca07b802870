using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

/// <summary>The shipped game booted to one level of the shipped list, filled, with handles and placing helpers.</summary>
public sealed class LevelRun : IDisposable
{
    public LevelRun(string levelName, int seed = 1)
    {
        Game = new GameRun(seed: seed);
        var index = int.Parse(levelName["Level".Length..], System.Globalization.CultureInfo.InvariantCulture) - 1;
        Prefs.SetInt(LevelsList.CurrentLevelIndexKey, index);
        Game.BootTo("Game");
        var level = Game.Scenes.FindFirst<LevelLoader>()?.Level;
        Assert.True(level is not null && level.Name == levelName, $"{levelName} is not the level created; errors: {string.Join(" | ", Game.Errors)}");
        Game.RunUntil(() => Game.Scenes.FindFirst<Spawner>() is not { IsFilled: false }, 600, "the spawner has filled the level");
        Step(2);
    }

    public GameRun Game { get; }

    public EngineTime Time => Game.Host.Engine.Time;

    public PlayerInstance Saucer => PlayerInstance.Instance ?? throw new InvalidOperationException("No saucer.");

    public float OrbitRadius => Saucer.Transform.Position.Length();

    public float SurfaceRadius => Planet.Instance!.Radius * 0.5f;

    public List<GroundMovedObject> Animals => Game.Scenes.FindAllOf<GroundMovedObject>().Where(g => g.canMagnet).ToList();

    public List<FermerTrigger> Farmers => Game.Scenes.FindAllOf<FermerTrigger>();

    public List<Sattelite> Satellites => Game.Scenes.FindAllOf<Sattelite>();

    public List<Rocket> Rockets => Game.Scenes.FindAllOf<Rocket>();

    public void Step(int frames = 1) => Game.Host.Step(frames);

    /// <summary>Runs whole frames until <paramref name="steps"/> more physics steps have run.</summary>
    public void StepPhysics(int steps = 1)
    {
        var end = Time.PhysicsStepCount + steps;
        while (Time.PhysicsStepCount < end)
        {
            Game.Host.Step();
        }
    }

    /// <summary>Moves the saucer, as its flight would, to its orbit over <paramref name="direction"/> (its up along it).</summary>
    public void PutSaucerOver(Vector3 direction)
    {
        var up = Vector3.Normalize(direction);
        var radius = OrbitRadius;
        Saucer.Transform.SetPositionAndRotation(up * radius, MathEx.FromToRotation(Vector3.UnitY, up));
    }

    /// <summary>Stands <paramref name="animal"/> still on the surface at <paramref name="direction"/>.</summary>
    public void PlaceOnSurface(GroundMovedObject animal, Vector3 direction)
    {
        animal.Transform.Position = Vector3.Normalize(direction) * SurfaceRadius;
        animal.RotateZ();
        animal.targetPosition = animal.Transform.Position;
        animal.rigid!.Velocity = Vector3.Zero;
    }

    /// <summary>Sends every animal within <paramref name="distance"/> of the surface point at <paramref name="direction"/> to the far side.</summary>
    public void ClearAround(Vector3 direction, float distance, params GroundMovedObject[] keep)
    {
        var point = Vector3.Normalize(direction) * SurfaceRadius;
        var i = 0;
        foreach (var animal in Animals)
        {
            if (!keep.Contains(animal) && Vector3.Distance(animal.Transform.Position, point) < distance)
            {
                var away = -Vector3.Normalize(direction) + new Vector3(0.2f * (i++ % 5), 0.1f, -0.15f);
                PlaceOnSurface(animal, away);
            }
        }
    }

    /// <summary>A unit direction <paramref name="degrees"/> away from <paramref name="from"/> along a fixed side.</summary>
    public static Vector3 Beside(Vector3 from, float degrees)
    {
        var up = Vector3.Normalize(from);
        var side = MathEx.SafeNormalize(Vector3.Cross(up, MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var radians = degrees * MathEx.Deg2Rad;
        return Vector3.Normalize((up * MathF.Cos(radians)) + (side * MathF.Sin(radians)));
    }

    public void Dispose() => Game.Dispose();
}
