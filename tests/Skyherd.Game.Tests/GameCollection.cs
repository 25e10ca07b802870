namespace Skyherd.Game.Tests;

/// <summary>Tests that start an engine share its static state, so they run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class GameCollection;
