namespace Zandori.Game.Platform;

/// <summary>How a call to a service ended: the three continuations the game's flows tell apart.</summary>
public enum ServiceStatus
{
    Succeeded,
    Faulted,
    Cancelled,
}
