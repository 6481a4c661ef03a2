/*
 * Turns rules text into a tree of RuleNode levels in one forward pass over its UTF-8 bytes,
 * stopping at the first fault. The constructor indexes the line starts; Load then walks the
 * top-level object and hands "rules" to ReadLevel, which recurses through ReadChild for nested
 * keys and uses ReadExpression or ReadIndexOn for the dotted ones. They share one reader passed by
 * ref, each entering on a value's first token and leaving on its last. Names captured on the way
 * down travel along, so expressions can be checked against them.
 */
using System.Text;
using System.Text.Json;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// Reads a rules file (<c>{"rules": {...}}</c>, comments and trailing commas allowed) into <see cref="RuleNode"/>s,
/// parsing every expression once and reporting the first fault with its line and column.
/// </summary>
internal sealed class RulesLoader
{
    private readonly byte[] utf8;
    /// <summary>
    /// Byte offset at which each line begins, ascending because the text is scanned forwards;
    /// Fault's binary search depends on that. "a\nbc" gives 0 and 2.
    /// </summary>
    private readonly List<int> lineStarts = [0];

    private RulesLoader(string json)
    {
        utf8 = Encoding.UTF8.GetBytes(json);
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
    }

    public static RuleNode Load(string json) => new RulesLoader(json).Load();

    private RuleNode Load()
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        try
        {
            Read(ref reader);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw Fault("the rules file must be a JSON object", reader.TokenStartIndex);
            }
            RuleNode? rules = null;
            while (Read(ref reader) == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                // Taken before the reader moves on to the value, so that a fault about the key
                // points at the key.
                var at = reader.TokenStartIndex;
                Read(ref reader);
                if (name != "rules")
                {
                    throw Fault("unknown top-level key \"" + name + "\" (only \"rules\")", at);
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw Fault("\"rules\" must be an object", reader.TokenStartIndex);
                }
                rules = ReadLevel(ref reader, "", []);
            }
            if (reader.Read())
            {
                throw Fault("text after the rules object", reader.TokenStartIndex);
            }
            return rules ?? throw Fault("the file has no \"rules\" object", 0);
        }
        catch (JsonException e)
        {
            throw new RulesLoadException("invalid JSON: " + FirstSentence(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1);
        }
    }

    /// <summary>
    /// Advances the shared reader and turns a premature end into a JsonException, which Load
    /// converts. The reader is a mutable struct: without ref, only a copy would advance.
    /// </summary>
    private static JsonTokenType Read(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the text ended early");
        }
        return reader.TokenType;
    }

    // Reads the object the reader is on (StartObject) as the level at location, with the captured names above it.
    private RuleNode ReadLevel(ref Utf8JsonReader reader, string location, List<string> captured)
    {
        // The root shows as "/" but passes "" down, so a child becomes "/Players" and not
        // "//Players".
        var node = new RuleNode(location.Length == 0 ? "/" : location);
        // Ends on this level's closing brace, from where the caller's next Read reaches the
        // following sibling.
        while (Read(ref reader) == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            var keyAt = reader.TokenStartIndex;
            Read(ref reader);
            switch (key)
            {
                case ".read":
                    node.Read = ReadExpression(ref reader, captured);
                    break;
                case ".write":
                    node.Write = ReadExpression(ref reader, captured);
                    break;
                case ".validate":
                    node.Validate = ReadExpression(ref reader, captured);
                    break;
                case ".indexOn":
                    node.IndexOn = ReadIndexOn(ref reader);
                    break;
                default:
                    ReadChild(ref reader, node, key, keyAt, location, captured);
                    break;
            }
        }
        return node;
    }

    private void ReadChild(ref Utf8JsonReader reader, RuleNode node, string key, long keyAt, string location, List<string> captured)
    {
        // Tested before the general key check, so that a misspelt ".reed" is reported as an
        // unknown rule and not as an invalid key.
        if (key.StartsWith('.'))
        {
            throw Fault("unknown rule \"" + key + "\" (.read, .write, .validate or .indexOn)", keyAt);
        }
        // A '$' may only come first: "$uid" passes, "a$b" does not. The length test has to precede
        // IndexOf('$', 1), whose start index would be out of range for an empty key.
        if (key.Length == 0 || key.IndexOfAny(['/', '.', '#', '[', ']']) >= 0 || key.IndexOf('$', 1) >= 0)
        {
            throw Fault("\"" + key + "\" is not a valid key", keyAt);
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Fault("the rules under \"" + key + "\" must be an object", reader.TokenStartIndex);
        }
        if (key[0] != '$')
        {
            if (node.Children.ContainsKey(key))
            {
                throw Fault("\"" + key + "\" appears twice", keyAt);
            }
            node.Children[key] = ReadLevel(ref reader, location + "/" + key, captured);
            return;
        }
        if (node.Wildcard is not null)
        {
            throw Fault("a level has one $variable at most (already " + node.WildcardName + ")", keyAt);
        }
        // Captures are kept by name in one dictionary during evaluation, so reusing a name further
        // down would overwrite the outer key.
        if (captured.Contains(key))
        {
            throw Fault(key + " is already captured above", keyAt);
        }
        node.WildcardName = key;
        // The child level gets a new list, which keeps the name out of sight of sibling levels;
        // fixed keys can share the list because nothing adds to it.
        node.Wildcard = ReadLevel(ref reader, location + "/" + key, [.. captured, key]);
    }

    /// <summary>
    /// Boolean literals become the texts "true" and "false" and take the same parser path as
    /// strings, so a level holds only RuleExpressions.
    /// </summary>
    private RuleExpression ReadExpression(ref Utf8JsonReader reader, List<string> captured)
    {
        var at = reader.TokenStartIndex;
        string text;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                text = reader.GetString()!;
                break;
            case JsonTokenType.True:
                text = "true";
                break;
            case JsonTokenType.False:
                text = "false";
                break;
            default:
                throw Fault("a rule must be an expression string or a boolean", at);
        }
        // The string's characters start one past its opening quote (escapes inside can shift the column a little).
        var textAt = reader.TokenType == JsonTokenType.String ? at + 1 : at;
        RuleExpression expression;
        try
        {
            expression = RuleExpression.Parse(text);
        }
        catch (RuleSyntaxException e)
        {
            // Uses Reason because Message already ends with the position in the expression, which
            // here is added to the column instead.
            throw Fault(e.Reason, textAt, e.Position);
        }
        foreach (var (name, position) in expression.Variables)
        {
            if (!captured.Contains(name))
            {
                throw Fault("unknown variable '" + name + "' (not captured by this path)", textAt, position);
            }
        }
        return expression;
    }

    private List<string> ReadIndexOn(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return [reader.GetString()!];
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Fault(".indexOn must be a key or an array of keys", reader.TokenStartIndex);
        }
        var keys = new List<string>();
        // Stops at the first token that is not a string; only a closing bracket is then accepted,
        // so ["a", 1] is a fault and [] gives an empty list.
        while (Read(ref reader) == JsonTokenType.String)
        {
            keys.Add(reader.GetString()!);
        }
        if (reader.TokenType != JsonTokenType.EndArray)
        {
            throw Fault(".indexOn must be a key or an array of keys", reader.TokenStartIndex);
        }
        return keys;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The byte offset is converted to
    /// characters within its line, so a two-byte letter before the fault counts as one column.
    /// </summary>
    private RulesLoadException Fault(string reason, long byteOffset, int extraCharacters = 0)
    {
        var offset = (int)Math.Min(byteOffset, utf8.Length);
        var line = lineStarts.BinarySearch(offset);
        if (line < 0)
        {
            line = ~line - 1;
        }
        var column = Encoding.UTF8.GetCharCount(utf8, lineStarts[line], offset - lineStarts[line]) + 1 + extraCharacters;
        return new RulesLoadException(reason, line + 1, column);
    }

    private static string FirstSentence(string message)
    {
        // Drops everything from " Path:" on; a message without it is returned whole.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
