using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Store;

/// <summary>Registers, unless the host did, the services' reads and writes of a tree of their own (<see cref="StandaloneServerTree"/>).</summary>
public static class ServerTreeServiceCollectionExtensions
{
    /// <summary>Falls back to a standalone tree in the data folder <paramref name="dataDirectory"/> gives.</summary>
    public static IServiceCollection TryAddStandaloneServerTree(this IServiceCollection services, Func<IServiceProvider, string> dataDirectory)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => new StandaloneServerTree(dataDirectory(sp), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILogger<StandaloneServerTree>>()));
        services.TryAddSingleton<IServerTreeReader>(sp => sp.GetRequiredService<StandaloneServerTree>().Tree);
        services.TryAddSingleton<IServerTreeWriter>(sp => sp.GetRequiredService<StandaloneServerTree>().Tree);
        return services;
    }
}
