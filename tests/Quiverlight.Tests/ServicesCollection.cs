namespace Quiverlight.Tests;

/// <summary>Tests that swap the static platform services run one after another.</summary>
[CollectionDefinition("Services", DisableParallelization = true)]
public class ServicesCollection { }
