namespace Game.Tests;

/// <summary>Tests that touch process-wide static state (the stores, Data, the engine) run one at a time.</summary>
[CollectionDefinition("Static state", DisableParallelization = true)]
public class StaticStateCollection { }
