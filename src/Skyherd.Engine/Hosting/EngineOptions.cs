using Skyherd.Engine.Storage;

namespace Skyherd.Engine.Hosting;

/// <summary>The settings a host starts an engine with: folders, seed and the loop's timing.</summary>
public sealed record EngineOptions
{
    /// <summary>Where designer data is read from (the folder holding Scenes/, Templates/, Resources/...).</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// Stored preferences, persistent data and logs. Null keeps preferences in memory only and the persistent data in
    /// a scratch folder that is removed at shutdown: such a run leaves nothing behind.
    /// </summary>
    public UserFolders? Folders { get; init; }

    /// <summary>Seed of the engine's random source.</summary>
    public int Seed { get; init; }

    /// <summary>The fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    /// <summary>A frame longer than this (seconds, unscaled) counts as this long.</summary>
    public float MaxFrameDelta { get; init; } = 1f / 3f;

    /// <summary>The engine's first <see cref="GameEngine.WaitForBackgroundWork"/> (the headless host sets it).</summary>
    public bool DeterministicBackground { get; init; }

    /// <summary>When true (the default) the engine installs a <see cref="Physics.PhysicsWorld"/> as its physics simulation.</summary>
    public bool EnablePhysics { get; init; } = true;

    /// <summary>The content source; when null a host supplies the JSON reader over <see cref="ContentRoot"/>.</summary>
    public IContentSource? Content { get; init; }
}
