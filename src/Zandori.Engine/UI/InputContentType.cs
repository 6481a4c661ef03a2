namespace Zandori.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text on one line.</summary>
    Standard,

    /// <summary>Digits, with an optional leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Any text, shown as bullets; it cannot be copied or cut.</summary>
    Password,
}
