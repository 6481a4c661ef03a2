using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

/// <summary>
/// Writes the server runs, in registration order, when this client's session ends: at once on a clean close, or after the
/// resume grace period when the connection drops and the client does not come back in time. The client registers them again
/// with a new session after a reconnection that could not resume. Tasks complete once the server holds the registration.
/// </summary>
public sealed class TreeOnDisconnect
{
    private readonly TreeReference reference;

    internal TreeOnDisconnect(TreeReference reference)
    {
        this.reference = reference;
    }

    /// <summary>On disconnect, set the value (with an optional priority).</summary>
    public Task SetAsync(object? value, object? priority = null)
    {
        return Register(() => new RegisteredOnDisconnect(
            TreeProtocol.OnDisconnectOps.SET,
            reference.Path,
            TreeReference.WithPriority(TreeValues.FromObject(value), priority),
            null));
    }

    /// <summary>On disconnect, apply a multi-path update of relative paths.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> values)
    {
        return Register(() => new RegisteredOnDisconnect(TreeProtocol.OnDisconnectOps.UPDATE, reference.Path, null, TreeReference.ToUpdates(values)));
    }

    /// <summary>On disconnect, remove the location.</summary>
    public Task RemoveAsync() => Register(() => new RegisteredOnDisconnect(TreeProtocol.OnDisconnectOps.REMOVE, reference.Path, null, null));

    /// <summary>Cancels every on-disconnect write registered at or below this location.</summary>
    public Task CancelAsync() => Register(() => new RegisteredOnDisconnect(TreeProtocol.OnDisconnectOps.CANCEL, reference.Path, null, null));

    private Task Register(Func<RegisteredOnDisconnect> make)
    {
        RegisteredOnDisconnect registration;
        try
        {
            registration = TreeReference.ToNode(make);
        }
        catch (TreeException e)
        {
            return Task.FromException(e);
        }

        return reference.Client.RegisterOnDisconnect(registration);
    }
}
