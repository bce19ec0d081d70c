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

/// <summary>
/// Tests of the network sessions on real sockets, whose peers keep real time (rates that refill, a goodbye
/// written within a bound): they run on their own, after the parallel collections, so that the searches
/// of other tests do not take the processor from them while their clocks run.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnTheWire
{
    public const string Name = "on-the-wire";
}
