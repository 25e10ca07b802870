namespace Skyherd.Window.Tests;

/// <summary>Each test starts the game in its own process; one at a time, so software GL gets the whole machine.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
