namespace Xiangqi.Engine;

/// <summary>What a routine waits for before it resumes: a closed set of kinds.</summary>
public abstract record Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(IAsyncOperation operation) => new OperationWait(operation);
}

public sealed record NextFrameWait : Wait;

public sealed record SecondsWait(float Duration) : Wait;

public sealed record OperationWait(IAsyncOperation Operation) : Wait;

/// <summary>Work that finishes over several frames, such as loading a scene.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
