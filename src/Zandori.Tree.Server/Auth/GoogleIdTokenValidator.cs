using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Verifies a Google ID token: RS256 signature by one of the issuer's published keys, <c>iss</c> the issuer,
/// <c>aud</c> our web client id (or a configured desktop client id), <c>exp</c> in the future (one minute of clock skew
/// allowed). The issuer's discovery document and keys come through the OpenID configuration manager, which keeps them
/// for <see cref="AuthOptions.IssuerKeysLifetime"/>; a token naming a key we do not have asks for one early refetch, and
/// the manager grants that at most once a minute, so forged key ids cannot hammer the issuer. Thread-safe.
/// </summary>
public sealed class GoogleIdTokenValidator
{
    private const int MAX_TOKEN_LENGTH = 16 * 1024;
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan MinRefetchInterval = TimeSpan.FromMinutes(1);

    private readonly JsonWebTokenHandler handler = new() { MaximumTokenSizeInBytes = MAX_TOKEN_LENGTH };
    private readonly ConfigurationManager<OpenIdConnectConfiguration>? configuration;
    private readonly string[] audiences = [];
    private readonly List<string> acceptedIssuers = [];
    private readonly TimeProvider clock;
    private readonly ILogger logger;

    // A refetch asked for because of an unknown key id is made while the sign-in waits, not in the background, so the
    // player's first token signed by a rotated key is accepted rather than refused once. The switch is the library's own.
    static GoogleIdTokenValidator() => AppContext.SetSwitch("Switch.Microsoft.IdentityModel.UpdateConfigAsBlocking", true);

    public GoogleIdTokenValidator(AuthOptions options, HttpClient http, TimeProvider clock, ILogger<GoogleIdTokenValidator> logger)
    {
        this.clock = clock;
        this.logger = logger;
        if (string.IsNullOrWhiteSpace(options.GoogleClientId) || string.IsNullOrWhiteSpace(options.GoogleIssuer))
        {
            return;
        }

        audiences = [options.GoogleClientId.Trim(),
            .. options.GoogleDesktopClientIds.Where(id => !string.IsNullOrWhiteSpace(id)).Select(id => id.Trim())];
        var issuer = ParseIssuer(options.GoogleIssuer.Trim().TrimEnd('/'));
        var issuerText = issuer.AbsoluteUri.TrimEnd('/');
        acceptedIssuers.Add(issuerText);

        // Google signs some tokens with its issuer written without the scheme.
        if (issuer.AbsolutePath == "/")
        {
            acceptedIssuers.Add(issuer.Authority);
        }

        // Keys fetched in clear could be swapped in transit, so only loopback issuers (tests, local play) may use http.
        var retriever = new HttpDocumentRetriever(http) { RequireHttps = issuer.Scheme == Uri.UriSchemeHttps };
        configuration = new ConfigurationManager<OpenIdConnectConfiguration>(
            issuerText + "/.well-known/openid-configuration", new OpenIdConnectConfigurationRetriever(), retriever)
        {
            AutomaticRefreshInterval = options.IssuerKeysLifetime < ConfigurationManager<OpenIdConnectConfiguration>.MinimumAutomaticRefreshInterval
                ? ConfigurationManager<OpenIdConnectConfiguration>.MinimumAutomaticRefreshInterval
                : options.IssuerKeysLifetime,
            RefreshInterval = MinRefetchInterval,
        };
    }

    /// <summary>The token's account, or an error code of <see cref="AuthErrorCodes"/>.</summary>
    public async Task<(GoogleIdentity? Identity, string? Error)> ValidateAsync(string? idToken, CancellationToken cancellationToken)
    {
        if (configuration is null)
        {
            return (null, AuthErrorCodes.GOOGLE_NOT_CONFIGURED);
        }

        if (string.IsNullOrEmpty(idToken) || idToken.Length > MAX_TOKEN_LENGTH || !handler.CanReadToken(idToken))
        {
            return (null, AuthErrorCodes.INVALID_ID_TOKEN);
        }

        var issuerConfiguration = await ConfigurationAsync(cancellationToken);
        if (issuerConfiguration is null)
        {
            return (null, AuthErrorCodes.ISSUER_UNAVAILABLE);
        }

        var result = await handler.ValidateTokenAsync(idToken, Parameters(issuerConfiguration));
        if (result.Exception is SecurityTokenSignatureKeyNotFoundException)
        {
            // Perhaps the issuer rotated its keys: the manager refetches unless it did so within the last minute.
            configuration.RequestRefresh();
            if (await ConfigurationAsync(cancellationToken) is { } refreshed && !ReferenceEquals(refreshed, issuerConfiguration))
            {
                result = await handler.ValidateTokenAsync(idToken, Parameters(refreshed));
            }
        }

        if (!result.IsValid || result.SecurityToken is not JsonWebToken token
            || !token.TryGetPayloadValue<string>("sub", out var subject) || string.IsNullOrEmpty(subject))
        {
            return (null, AuthErrorCodes.INVALID_ID_TOKEN);
        }

        var email = EmailAddress.Normalize(token.TryGetPayloadValue<string>("email", out var e) ? e : null);
        var verified = email is not null && IsTrue(token, "email_verified");
        var name = token.TryGetPayloadValue<string>("name", out var n) ? n : null;
        return (new GoogleIdentity(subject, email, verified, name), null);
    }

    private async Task<OpenIdConnectConfiguration?> ConfigurationAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await configuration!.GetConfigurationAsync(cancellationToken);
        }
        catch (InvalidOperationException e)
        {
            logger.LogWarning("Faulted.. fetching the keys of the Google issuer: {Message}", e.Message);
            return null;
        }
    }

    private TokenValidationParameters Parameters(OpenIdConnectConfiguration issuerConfiguration) => new()
    {
        IssuerSigningKeys = issuerConfiguration.SigningKeys,
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        ValidIssuers = string.IsNullOrEmpty(issuerConfiguration.Issuer) ? acceptedIssuers : [.. acceptedIssuers, issuerConfiguration.Issuer],
        ValidAudiences = audiences,
        RequireExpirationTime = true,
        RequireSignedTokens = true,
        LifetimeValidator = TokenLifetime.Validator(clock, ClockSkew),
    };

    // Google writes email_verified as a boolean; some issuers as the string "true".
    private static bool IsTrue(JsonWebToken token, string name) =>
        (token.TryGetPayloadValue<bool>(name, out var flag) && flag)
        || (token.TryGetPayloadValue<string>(name, out var text) && text == "true");

    private static Uri ParseIssuer(string text)
    {
        var uri = new Uri(text, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            throw new UriFormatException($"Issuer addresses must use https: {uri}");
        }

        return uri;
    }
}
