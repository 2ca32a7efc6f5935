namespace Vorn.Engine.Tests;

/// <summary>
/// The engine is process-wide (scenes, clocks, log, preferences): every test class that touches it
/// joins this collection, and the collection never runs in parallel with another.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
