namespace Zandori.Server.Admin;

/// <summary>An operator command could not be carried out; the message says why, for the operator.</summary>
internal sealed class AdminException(string message) : Exception(message);
