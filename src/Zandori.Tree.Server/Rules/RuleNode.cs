namespace Zandori.Tree.Server.Rules;

/// <summary>One level of a loaded rules file: its expressions and the levels below, by key or by <c>$variable</c>.</summary>
internal sealed class RuleNode
{
    public RuleNode(string location)
    {
        Location = location;
    }

    /// <summary>Where the level sits, as written in the file ("/Players/$playerId").</summary>
    public string Location { get; }

    public Dictionary<string, RuleNode> Children { get; } = new(StringComparer.Ordinal);

    /// <summary>The <c>$name</c> of the wildcard level, or null when there is none.</summary>
    public string? WildcardName { get; set; }

    public RuleNode? Wildcard { get; set; }

    public RuleExpression? Read { get; set; }

    public RuleExpression? Write { get; set; }

    public RuleExpression? Validate { get; set; }

    public IReadOnlyList<string> IndexOn { get; set; } = [];

    /// <summary>The level that governs <paramref name="key"/>: its own entry first, else the wildcard (null: none).</summary>
    public RuleNode? Match(string key, out string? captureName)
    {
        if (Children.TryGetValue(key, out var child))
        {
            captureName = null;
            return child;
        }
        captureName = WildcardName;
        return Wildcard;
    }
}
