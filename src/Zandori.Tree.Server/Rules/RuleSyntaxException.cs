namespace Zandori.Tree.Server.Rules;

/// <summary>An expression of the rule language that does not parse; <see cref="Position"/> is 0-based within its text.</summary>
public sealed class RuleSyntaxException : Exception
{
    /// <summary>Creates the error for <paramref name="message"/> at <paramref name="position"/>.</summary>
    public RuleSyntaxException(string message, int position)
        : base(message + " (at character " + (position + 1) + ")")
    {
        Reason = message;
        Position = position;
    }

    /// <summary>The message without the position.</summary>
    public string Reason { get; }

    /// <summary>0-based index of the character where the problem was found.</summary>
    public int Position { get; }
}
