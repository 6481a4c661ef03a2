namespace Zandori.Game.Platform;

/// <summary>Gives the signed-in user's current ID token, for services that need one (tree, file store). Thread-safe.</summary>
public interface IIdTokenSource
{
    /// <summary>A token valid for a while yet (refreshed when close to expiry), or null when nobody is signed in.</summary>
    Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default);
}
