using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Limits;

namespace Zandori.Tree.Server.Auth;

/// <summary>Registers the auth service: <see cref="AuthService"/>, its store and keys, and <see cref="IIdTokenVerifier"/>.</summary>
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
        services.TryAddSingleton(sp => new AccountStore(Options(sp).DataDirectory, sp.GetRequiredService<TimeProvider>()));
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

    private static AuthOptions Options(IServiceProvider sp) => sp.GetRequiredService<IOptions<AuthOptions>>().Value;

    // Long-lived, with pooled connections recycled so a rotated issuer address is picked up.
    private static HttpClient IssuerHttpClient() =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { Timeout = TimeSpan.FromSeconds(10) };
}
