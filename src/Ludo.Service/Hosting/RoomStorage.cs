using Microsoft.Extensions.DependencyInjection;
using Orleans.Configuration;
using Orleans.Persistence;
using Orleans.Storage;
using StackExchange.Redis;

namespace Ludo.Service.Hosting;

/// <summary>
/// The grain storage "rooms" that game rooms (and the room directory) keep their state in. A cluster keeps
/// it in Redis, which every node reads, so that a room whose node died goes on where its last step left it
/// on another node; a single node keeps it in its own memory (nothing outlives the process, as before).
/// The state is written with the Orleans serializer, so observer references and the records' own
/// serializers go in as they are.
/// </summary>
public static class RoomStorage
{
    public const string Name = "rooms";

    public static void Add(ISiloBuilder silo, ClusterSettings c)
    {
        if (!Clustering.IsMultiNode(c))
        {
            silo.AddMemoryGrainStorage(Name);
            silo.Services.AddOptions<MemoryGrainStorageOptions>(Name)
                .Configure<Orleans.Serialization.Serializer>((o, s) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(s));
            return;
        }
        var redis = string.IsNullOrWhiteSpace(c.RoomStore) ? c.Redis : c.RoomStore;
        silo.AddRedisGrainStorage(Name, ob => ob.Configure<Orleans.Serialization.Serializer>((o, s) =>
        {
            o.ConfigurationOptions = ConfigurationOptions.Parse(redis);
            o.GrainStorageSerializer = new OrleansGrainStorageSerializer(s);
            o.DeleteStateOnClear = true;
        }));
    }
}
