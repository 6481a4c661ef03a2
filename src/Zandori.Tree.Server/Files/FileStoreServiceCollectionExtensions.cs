using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Limits;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// Registers the file store (over the registered <see cref="IObjectStorage"/>, else the data folder's <c>files/</c>), its
/// photo upload limit and the moderation verdicts on photos. It checks uploads with the
/// registered <c>IIdTokenVerifier</c> (the auth service's) and times them with the registered <see cref="TimeProvider"/>.
/// </summary>
public static class FileStoreServiceCollectionExtensions
{
    /// <summary>Registers the file store with options bound from a configuration section (usually "Files").</summary>
    public static IServiceCollection AddZandoriFiles(this IServiceCollection services, IConfiguration section)
    {
        services.AddOptions<FileStoreOptions>().Bind(section);
        return services.AddZandoriFilesCore();
    }

    /// <summary>Registers the file store with options set in code.</summary>
    public static IServiceCollection AddZandoriFiles(this IServiceCollection services, Action<FileStoreOptions> configure)
    {
        services.AddOptions<FileStoreOptions>().Configure(configure);
        return services.AddZandoriFilesCore();
    }

    private static IServiceCollection AddZandoriFilesCore(this IServiceCollection services)
    {
        services.TryAddSingleton<IObjectStorage>(sp => new FolderObjectStorage(sp.GetRequiredService<IOptions<FileStoreOptions>>().Value.DataDirectory));
        services.TryAddSingleton(sp => new FileStore(sp.GetRequiredService<IObjectStorage>()));
        services.TryAddSingleton(sp => new ImageReencoder(sp.GetRequiredService<IOptions<FileStoreOptions>>().Value));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<FileStoreOptions>>().Value;
            var limit = new PhotoUploadLimit(sp.GetRequiredService<IServerTreeReader>(), sp.GetRequiredService<IServerTreeWriter>(),
                options.PhotoUploadInterval, sp.GetRequiredService<TimeProvider>());
            limit.MigrateFileAsync(options.DataDirectory).GetAwaiter().GetResult();
            return limit;
        });
        services.TryAddStandaloneServerTree(sp => sp.GetRequiredService<IOptions<FileStoreOptions>>().Value.DataDirectory);
        services.TryAddSingleton<PhotoApprovals>();
        services.AddPerAddressLimit(FileStoreEndpoints.UPLOAD_POLICY, RequestLimits.TOO_MANY_REQUESTS_CODE, sp =>
        {
            var options = sp.GetRequiredService<IOptions<FileStoreOptions>>().Value;
            return (options.UploadsPerAddress, options.UploadWindow);
        });
        return services;
    }
}
