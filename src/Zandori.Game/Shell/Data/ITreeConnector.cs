using Zandori.Game.Platform;

namespace Zandori.Game.Shell.Data;

/// <summary>Opens a tree session authenticated as the signed-in user (its ID tokens come from the auth client).</summary>
public interface ITreeConnector
{
    /// <summary>A new session; its calls wait for the connection and deliver listener events through <paramref name="deliver"/>.</summary>
    IGameTree Connect(IIdTokenSource tokens, Action<Action> deliver);
}
