namespace Zandori.Tree.Server.Storage;

/// <summary>The log could not be written (disk full, I/O error): writes from this point are not durable and are refused.</summary>
public sealed class StorageFailedException : IOException
{
    /// <summary>Creates the exception.</summary>
    public StorageFailedException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
