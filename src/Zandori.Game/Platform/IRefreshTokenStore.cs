namespace Zandori.Game.Platform;

/// <summary>Keeps the refresh token between runs, for silent sign-in. Thread-safe.</summary>
public interface IRefreshTokenStore
{
    /// <summary>The stored token, or null.</summary>
    string? Load();

    void Save(string refreshToken);

    void Clear();
}
