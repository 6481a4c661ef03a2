using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Limits;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Registers the auth service: <see cref="AuthService"/>, its store and keys, and <see cref="IIdTokenVerifier"/>. The
/// accounts live in the tree of the registered <see cref="IServerTreeReader"/> and <see cref="IServerTreeWriter"/>
/// (register them first); without them, in a tree of the services' own (<see cref="StandaloneServerTree"/>).
/// </summary>
public static class AuthServiceCollectionExtensions
{
    /// <summary>Registers the auth service with options bound from a configuration section (usually "Auth").</summary>
    public static IServiceCollection AddZandoriAuth(this IServiceCollection services, IConfiguration section)
    {
        services.AddOptions<AuthOptions>().Bind(section);
        return services.AddZandoriAuthCore();
    }

    /// <summary>Registers the auth service with options set in code.</summary>
    public static IServiceCollection AddZandoriAuth(this IServiceCollection services, Action<AuthOptions> configure)
    {
        services.AddOptions<AuthOptions>().Configure(configure);
        return services.AddZandoriAuthCore();
    }

    private static IServiceCollection AddZandoriAuthCore(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => AuthKeys.Load(Options(sp)));
        services.TryAddStandaloneServerTree(sp => Options(sp).DataDirectory);
        services.TryAddSingleton(CreateAccountStore);
        services.TryAddSingleton(sp => new IdTokenIssuer(sp.GetRequiredService<AuthKeys>(), sp.GetRequiredService<TimeProvider>(),
            Options(sp).IdTokenLifetime));
        services.TryAddSingleton(sp => new IdTokenVerifier(sp.GetRequiredService<AuthKeys>(), sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton<IIdTokenVerifier>(sp => sp.GetRequiredService<IdTokenVerifier>());
        services.TryAddSingleton(sp => new GoogleIdTokenValidator(Options(sp), IssuerHttpClient(),
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<GoogleIdTokenValidator>>()));
        services.TryAddSingleton<IMailSender>(sp =>
        {
            var options = Options(sp);
            return string.IsNullOrWhiteSpace(options.Smtp.Host)
                ? new OutboxMailSender(options.DataDirectory, sp.GetRequiredService<TimeProvider>(),
                    sp.GetRequiredService<ILogger<OutboxMailSender>>())
                : new SmtpMailSender(options.Smtp, sp.GetRequiredService<ILogger<SmtpMailSender>>());
        });
        services.TryAddSingleton<AuthService>();
        services.AddPerAddressLimit(AuthEndpoints.SIGNUP_POLICY, AuthErrorCodes.TOO_MANY_ATTEMPTS,
            sp => (Options(sp).SignUpsPerAddress, Options(sp).SignUpWindow));
        services.AddPerAddressLimit(AuthEndpoints.RESET_MAIL_POLICY, AuthErrorCodes.TOO_MANY_ATTEMPTS,
            sp => (Options(sp).ResetMailsPerAddress, Options(sp).ResetMailWindow));
        return services;
    }

    // An accounts file of an earlier version moves into the tree before the first request.
    private static AccountStore CreateAccountStore(IServiceProvider sp)
    {
        var writer = sp.GetRequiredService<IServerTreeWriter>();
        var clock = sp.GetRequiredService<TimeProvider>();
        var moved = AccountsFileMigration.RunAsync(Options(sp).DataDirectory, writer, clock).GetAwaiter().GetResult();
        if (moved > 0)
        {
            sp.GetRequiredService<ILogger<AccountStore>>().LogInformation(
                "Moved {Count} accounts from {File} into the tree; the file is kept as {File}{Suffix}",
                moved, AccountsFileMigration.FILE, AccountsFileMigration.FILE, AccountsFileMigration.MIGRATED_SUFFIX);
        }

        return new AccountStore(sp.GetRequiredService<IServerTreeReader>(), writer, clock);
    }

    private static AuthOptions Options(IServiceProvider sp) => sp.GetRequiredService<IOptions<AuthOptions>>().Value;

    // Long-lived, with pooled connections recycled so a rotated issuer address is picked up.
    private static HttpClient IssuerHttpClient() =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { Timeout = TimeSpan.FromSeconds(10) };
}
