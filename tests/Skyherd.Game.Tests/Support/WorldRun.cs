using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Skyherd.Game.Tests.Support;

/// <summary>The shipped game booted to a level, with handles on the saucer, the joystick and the animals.</summary>
public sealed class WorldRun : IDisposable
{
    public WorldRun(string? contentRoot = null, int seed = 1)
    {
        Game = new GameRun(contentRoot, seed);
        Game.BootTo("Game");

        // The spawner fills the level one object per frame after a short delay.
        Game.RunUntil(() => Spawner is null || Spawner.IsFilled, 600, "the spawner has filled the level");
    }

    public GameRun Game { get; }

    public PlayerInstance Saucer => PlayerInstance.Instance ?? throw new InvalidOperationException("No saucer.");

    public PlayerMove Move => Saucer.GetComponent<PlayerMove>()!;

    public VirtualJoystick Joystick => Game.Scenes.FindFirst<VirtualJoystick>()!;

    public Spawner? Spawner => Game.Scenes.FindFirst<Spawner>();

    public List<GroundMovedObject> Animals => Game.Scenes.FindAllOf<GroundMovedObject>().Where(g => g.canMagnet).ToList();

    public void Step(int frames = 1) => Game.Host.Step(frames);

    /// <summary>Puts the animal on the surface right under the saucer, standing still.</summary>
    public void PlaceUnderSaucer(GroundMovedObject animal)
    {
        var up = Vector3.Normalize(Saucer.Transform.Position);
        animal.Transform.Position = up * (Planet.Instance!.Radius * 0.5f);
        animal.RotateZ();
        animal.targetPosition = animal.Transform.Position;
    }

    public void Dispose() => Game.Dispose();
}
