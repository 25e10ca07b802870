namespace Skyherd.Engine.Tests;

/// <summary>Tests that start a host share this collection: the running engine is process-wide state.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
