using Orleans.Concurrency;

namespace Xiangqi.Server.Grains;

/// <summary>
/// A client's connection as grains reach it: a frame to send, already written, with the time a move that
/// caused it arrived at the server (Unix time in ticks, 0 for none) so that the delivery's latency is measured.
/// </summary>
public interface IClientObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(string frame, long arrivedTicks);
}
