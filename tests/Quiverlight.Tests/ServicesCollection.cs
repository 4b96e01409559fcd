/*
 * Keeps test classes marked "Services" from running in parallel with other collections.
 */
namespace Quiverlight.Tests;

[CollectionDefinition("Services", DisableParallelization = true)]
public class ServicesCollection
{
}
