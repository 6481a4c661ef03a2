namespace Zandori.Tree.Client;

/// <summary>What a transaction's update function decides: write a new value, or give up.</summary>
public sealed class TransactionUpdate
{
    private TransactionUpdate(bool abort, object? value)
    {
        IsAbort = abort;
        Value = value;
    }

    /// <summary>Give up: nothing is written and the transaction reports not committed.</summary>
    public static TransactionUpdate Abort { get; } = new(true, null);

    /// <summary>True for <see cref="Abort"/>.</summary>
    public bool IsAbort { get; }

    /// <summary>The value to write (any value <see cref="TreeValues.FromObject"/> accepts; null removes).</summary>
    public object? Value { get; }

    /// <summary>Write <paramref name="value"/> if the location still holds what the function saw.</summary>
    public static TransactionUpdate SetTo(object? value) => new(false, value);
}
