// Tests run in parallel: every headless host keeps the game's singletons and events of its own.
// What the whole process shares is changed only in the collection below, which runs alone.
namespace Xiangqi.Tests;

/// <summary>
/// Tests that change what every thread of the process sees (environment variables): they run on
/// their own, after the parallel collections, so that no other test reads a value set for them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
