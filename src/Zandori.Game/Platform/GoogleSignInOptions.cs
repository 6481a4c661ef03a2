namespace Zandori.Game.Platform;

/// <summary>The Google client the desktop sign-in uses; settings, never written in code.</summary>
public sealed class GoogleSignInOptions
{
    /// <summary>The OAuth client id of the desktop application; empty: Google sign-in is not offered.</summary>
    public string? ClientId { get; set; }

    /// <summary>
    /// The desktop client's "secret", which the token endpoint may ask for. Installed applications cannot keep a
    /// secret; PKCE is what protects the exchange.
    /// </summary>
    public string? ClientSecret { get; set; }

    /// <summary>The OpenID issuer whose discovery document names the authorization and token endpoints.</summary>
    public string? Issuer { get; set; } = "https://accounts.google.com";

    public string Scopes { get; set; } = "openid email profile";

    /// <summary>How long the browser has to come back before the sign-in counts as cancelled.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromMinutes(3);

    public bool IsConfigured => !string.IsNullOrWhiteSpace(ClientId) && !string.IsNullOrWhiteSpace(Issuer);
}
