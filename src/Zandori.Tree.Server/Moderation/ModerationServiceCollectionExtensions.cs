using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Files;

namespace Zandori.Tree.Server.Moderation;

/// <summary>Registers the moderation stand-in; it reads the pictures it checks from the file store (register that too).</summary>
public static class ModerationServiceCollectionExtensions
{
    private const string HOSTING_DIAGNOSTICS = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <summary>Registers the stand-in with options bound from a configuration section (usually "Moderation").</summary>
    public static IServiceCollection AddZandoriModeration(this IServiceCollection services, IConfiguration section)
    {
        services.AddOptions<ModerationOptions>().Bind(section);
        return services.AddZandoriModerationCore();
    }

    /// <summary>Registers the stand-in with options set in code.</summary>
    public static IServiceCollection AddZandoriModeration(this IServiceCollection services, Action<ModerationOptions> configure)
    {
        services.AddOptions<ModerationOptions>().Configure(configure);
        return services.AddZandoriModerationCore();
    }

    private static IServiceCollection AddZandoriModerationCore(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);

        // The host logs every request's full address at Information, and a check's address carries api_secret.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter(HOSTING_DIAGNOSTICS, LogLevel.Warning));
        services.TryAddSingleton<IModerationImageSource>(sp =>
            new FileStoreImageSource(sp.GetRequiredService<FileStore>()));
        return services;
    }
}
