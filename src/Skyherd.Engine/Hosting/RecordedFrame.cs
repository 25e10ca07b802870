using System.Numerics;
using Skyherd.Engine.Input;

namespace Skyherd.Engine.Hosting;

/// <summary>One frame of an input recording: its time step, the screen size, the stick and the input events it read.</summary>
public sealed class RecordedFrame
{
    public float DeltaTime { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public Vector2 Stick { get; set; }

    public List<InputEvent> Events { get; } = [];
}
