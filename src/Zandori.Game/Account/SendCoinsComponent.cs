using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Account;

/// <summary>Sending coins to a friend; the window comes with its own work.</summary>
public sealed class SendCoinsComponent : ZandoriElement
{
    /// <summary>Opens the window for sending coins to <paramref name="playerId"/>.</summary>
    public void OpenSendCoinsWindow(string playerId) => Log.Message("Send coins window: not built yet.");
}
