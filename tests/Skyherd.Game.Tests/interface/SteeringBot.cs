using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

/// <summary>
/// The shipped play bot as the input of a test's run, for tests that step the run themselves: the bot plays through
/// the stick while what the test injects into the host's input still arrives (taps on the end screens). The bot
/// stops at the level's end (it taps nothing there) and lets go of the stick.
/// </summary>
public sealed class SteeringBot
{
    private readonly GameRun _run;

    public SteeringBot(GameRun run, BotDevice device = BotDevice.Pointer)
    {
        _run = run;
        Bot = new Bot(run.Host.Engine, BotKind.Play, device) { PlaysOn = false, WritesLines = false };
        run.Host.Engine.Input.Source = new BothInputs(Bot, run.Host.Input);
    }

    public Bot Bot { get; }

    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The animal the bot is flying to or beaming now.</summary>
    public GroundMovedObject? Target => Bot.Target;

    /// <summary>Runs one frame with the bot's input.</summary>
    public void Step()
    {
        _run.Host.Step();
        Frames++;
    }

    /// <summary>Plays until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>Runs frames until the bot no longer holds the stick (it lets go once the level's play has ended).</summary>
    public void Release() => PlayUntil(() => !Bot.IsHoldingStick, 10);

    /// <summary>The bot's input, then the test's.</summary>
    private sealed class BothInputs(IInputSource first, IInputSource second) : IInputSource
    {
        public Vector2 LeftStick => first.LeftStick != Vector2.Zero ? first.LeftStick : second.LeftStick;

        public void ReadEvents(List<InputEvent> events)
        {
            first.ReadEvents(events);
            second.ReadEvents(events);
        }
    }
}
