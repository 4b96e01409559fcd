namespace Quiverlight.Tests;

/// <summary>Tests that swap the static platform services run one at a time.</summary>
[CollectionDefinition("Services", DisableParallelization = true)]
public class ServicesCollection { }
