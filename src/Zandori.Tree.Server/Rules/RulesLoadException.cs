namespace Zandori.Tree.Server.Rules;

/// <summary>A rules file that cannot be loaded; <see cref="Line"/> and <see cref="Column"/> (1-based) point at the fault.</summary>
public sealed class RulesLoadException : Exception
{
    /// <summary>Creates the error for <paramref name="reason"/> at a place in the file.</summary>
    public RulesLoadException(string reason, int line, int column)
        : base("rules line " + line + ", column " + column + ": " + reason)
    {
        Reason = reason;
        Line = line;
        Column = column;
    }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }

    /// <summary>1-based line of the fault.</summary>
    public int Line { get; }

    /// <summary>1-based column (in characters) of the fault.</summary>
    public int Column { get; }
}
