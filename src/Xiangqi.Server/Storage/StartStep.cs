using Orleans;
using Orleans.Runtime;

namespace Xiangqi.Server.Storage;

/// <summary>
/// Work the silo does first in its start, before it joins its cluster or opens its storage: checking that
/// the servers it was given answer and preparing their tables, so that what is wrong is told in words.
/// </summary>
internal sealed class StartStep(string name, Func<CancellationToken, Task> work) : ILifecycleParticipant<ISiloLifecycle>
{
    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe($"{nameof(StartStep)}-{name}", ServiceLifecycleStage.First, work);
}
