/*
 * Generates malformed and near-valid input from one seeded random source, so the same seed and the
 * same order of calls give the same frames. NextText picks evenly between a damaged template, a
 * generated JSON value and a run of loose characters, and NextBytes fills a buffer with no
 * structure at all. Both draw from the shared source, so an added, removed or reordered draw
 * changes what follows for a given seed.
 */
using System.Globalization;
using System.Text;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// Seeded random frames for the bad-input tests: random bytes, random JSON shapes with the protocol's field names, and valid
/// requests with characters deleted, inserted or swapped. Never produces a bye (which would end the connection on purpose).
/// </summary>
public sealed class FrameFuzzer(int seed)
{
    /// <summary>
    /// Entries are picked by index, so adding or reordering them changes the frames a seed yields.
    /// </summary>
    private static readonly string[] TEMPLATES =
    [
        """{"t":"set","id":1,"p":"fuzz/a","d":{"x":1,"y":[1,2,3]}}""",
        """{"t":"update","id":2,"p":"fuzz","d":{"a/b":true,"c":"texto"}}""",
        """{"t":"get","id":3,"p":"fuzz","q":{"order":"child","child":"x","last":2}}""",
        """{"t":"listen","id":4,"l":7,"p":"fuzz/b","q":{"order":"key","start":{"v":"a"},"first":3}}""",
        """{"t":"cas","id":5,"p":"fuzz/c","h":"00","d":{".sv":{"increment":1}}}""",
        """{"t":"od","id":6,"op":"set","p":"fuzz/od","d":{".sv":"timestamp"}}""",
        """{"t":"unlisten","id":7,"l":7}""",
        """{"t":"auth","id":8,"token":"test:fuzz"}""",
        """{"t":"set","id":9,"p":"fuzz/n","d":{".value":9223372036854775807,".priority":1}}""",
    ];

    private static readonly string[] FIELDS = ["t", "id", "p", "d", "q", "l", "h", "op", "got", "v", "token", ".sv", ".value", ".priority"];

    private static readonly string[] TYPES = ["set", "update", "get", "listen", "unlisten", "cas", "od", "ping", "auth", "hello", "", "SET", "x"];

    /// <summary>
    /// Holds a raw U+0001, which JSON forbids inside strings, and é, which takes two bytes in
    /// UTF-8.
    /// </summary>
    private const string INSERTS = "{}[]\",:.$#/\\0-9eé\u0001 ";

    private const string SYMBOLS = "{}[]\":,tidp0129 .\\";

    private readonly Random random = new(seed);

    /// <summary>A text frame (valid UTF-8) that is probably wrong in some way.</summary>
    public string NextText()
    {
        string text;
        // Draws afresh until the text is free of "bye" in any casing, since random characters or
        // edits could spell it.
        do
        {
            text = random.Next(3) switch
            {
                0 => Mutate(TEMPLATES[random.Next(TEMPLATES.Length)]),
                1 => RandomJson(0),
                _ => RandomChars(random.Next(0, 64)),
            };
        }
        while (text.Contains("bye", StringComparison.OrdinalIgnoreCase));

        return text;
    }

    /// <summary>Random bytes, for binary frames.</summary>
    public byte[] NextBytes()
    {
        var bytes = new byte[random.Next(0, 256)];
        random.NextBytes(bytes);
        return bytes;
    }

    private string Mutate(string frame)
    {
        var text = new StringBuilder(frame);
        // One to three edits, as the upper bound is exclusive. The length test stops the loop once
        // a cut or removal has emptied the text, where Remove would throw.
        for (var edits = random.Next(1, 4); edits > 0 && text.Length > 0; edits--)
        {
            var at = random.Next(text.Length);
            switch (random.Next(4))
            {
                case 0:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, INSERTS[random.Next(INSERTS.Length)]);
                    break;
                case 2:
                    // Cuts the frame off at this point; at 0 nothing is left.
                    text.Length = at;
                    break;
                default:
                    // Between two members this repeats a field with an odd value (-1e400 is beyond
                    // a double's range); elsewhere it mostly breaks the syntax.
                    text.Insert(at, random.Next(2) == 0 ? "\"p\":\"a/.b\"," : "\"id\":-1e400,");
                    break;
            }
        }

        return text.ToString();
    }

    private string RandomJson(int depth)
    {
        // Past depth 2 only the first five cases can come up, none of which recurses, so nesting
        // ends at depth 3.
        switch (depth > 2 ? random.Next(5) : random.Next(7))
        {
            case 0:
                return random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture);
            case 1:
                // Quotes and backslashes are stripped so that the string literal stays closed.
                return "\"" + (random.Next(2) == 0 ? TYPES[random.Next(TYPES.Length)] : RandomChars(random.Next(8)).Replace("\"", "", StringComparison.Ordinal).Replace("\\", "", StringComparison.Ordinal)) + "\"";
            case 2:
                return random.Next(3) switch { 0 => "null", 1 => "true", _ => "1.5e308" };
            case 3:
                return random.Next(2) == 0 ? "\"" + new string('k', random.Next(700, 900)) + "\"" : "\"a/b/c\"";
            case 4:
                return "[]";
            case 5:
                return "[" + string.Join(',', Enumerable.Range(0, random.Next(4)).Select(_ => RandomJson(depth + 1))) + "]";
            default:
                // Names are drawn independently, so an object can repeat one. The query is lazy
                // and must be enumerated only once, as a second pass would draw different fields.
                var fields = Enumerable.Range(0, random.Next(1, 6)).Select(_ => $"\"{FIELDS[random.Next(FIELDS.Length)]}\":{RandomJson(depth + 1)}");
                return "{" + string.Join(',', fields) + "}";
        }
    }

    private string RandomChars(int length)
    {
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            // About one in four characters comes from U+0020 to U+2FFF, the rest from JSON
            // punctuation and a few letters and digits.
            text.Append(random.Next(4) == 0 ? (char)random.Next(0x20, 0x3000) : SYMBOLS[random.Next(SYMBOLS.Length)]);
        }

        // Lone surrogates cannot be sent as text.
        return text.ToString().Where(c => !char.IsSurrogate(c)).Aggregate(new StringBuilder(), (b, c) => b.Append(c)).ToString();
    }
}
