using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Xiangqi.Server.Storage;

/// <summary>Adds a <see cref="SqliteGrainStorage"/> to a silo under a name, as Orleans' own storages are added.</summary>
public static class SqliteGrainStorageExtensions
{
    /// <summary>A grain storage named <paramref name="name"/> in the SQLite file at <paramref name="path"/>.</summary>
    public static ISiloBuilder AddSqliteGrainStorage(this ISiloBuilder silo, string name, string path) =>
        silo.AddSqliteGrainStorage(name, options => options.Path = path);

    /// <summary>A grain storage named <paramref name="name"/> with the options <paramref name="configure"/> sets.</summary>
    public static ISiloBuilder AddSqliteGrainStorage(this ISiloBuilder silo, string name, Action<SqliteGrainStorageOptions> configure)
    {
        silo.Services.AddOptions<SqliteGrainStorageOptions>(name).Configure(configure);
        silo.Services.AddGrainStorage(name, Create);
        return silo;
    }

    private static SqliteGrainStorage Create(IServiceProvider services, string name) =>
        new(
            name,
            services.GetRequiredService<IOptionsMonitor<SqliteGrainStorageOptions>>().Get(name),
            services.GetRequiredService<IGrainStorageSerializer>(),
            services.GetRequiredService<IActivatorProvider>());
}
