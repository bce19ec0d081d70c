using Orleans;
using Orleans.Storage;

namespace Xiangqi.Server.Storage;

/// <summary>The options of one named <see cref="SqliteGrainStorage"/>.</summary>
public sealed class SqliteGrainStorageOptions
{
    /// <summary>The database file; its folder is made when missing.</summary>
    public string Path { get; set; } = "";

    /// <summary>How long a writer waits for another's lock before it gives up.</summary>
    public TimeSpan BusyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A cleared state's row is deleted (true) or kept blank with its version counted on (false).</summary>
    public bool DeleteStateOnClear { get; set; }

    /// <summary>The stage of the silo's start at which the file is opened and its table made.</summary>
    public int InitStage { get; set; } = ServiceLifecycleStage.ApplicationServices;

    /// <summary>The serializer of the states; none takes the silo's own.</summary>
    public IGrainStorageSerializer? GrainStorageSerializer { get; set; }
}
