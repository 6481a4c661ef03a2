/*
 * Checks the rule expression language on its own, without a rules file: parsing, evaluation, and
 * the errors each stage gives. Eval parses a text and runs it in a scope placed at users/u1, with
 * Before as the tree behind data and After as the one behind newData. Evaluation errors do not
 * throw; they yield false together with a message, so tests look at both. Syntax errors do throw,
 * as RuleSyntaxException with a position, before any scope is involved.
 */
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Tests.Rules;

public sealed class RuleExpressionTests
{
    /// <summary>
    /// Ends in 123 so that the remainder test, now % 1000 == 123, has a known answer.
    /// </summary>
    private const long Now = 1_700_000_000_123;

    /// <summary>
    /// The coins value is 2^53 + 1, the first whole number a double cannot hold; read as a double
    /// it would equal 9007199254740992 and the precision cases would fail. The config node carries
    /// a value and a priority at once, and the empty object counts as missing.
    /// </summary>
    private static readonly IRulesData Before = JsonRulesData.Parse("""
        {
          "users": {
            "u1": { "name": "Ana", "coins": 9007199254740993, "ratio": 0.5, "vip": true, "tags": ["a", "b"] },
            "u2": { "name": "Beto" }
          },
          "config": { ".value": "on", ".priority": 3 },
          "empty": {}
        }
        """);

    /// <summary>
    /// Only the name of u1 differs from Before, which lets one expression tell data from newData.
    /// It reads Before, so it must be declared after it.
    /// </summary>
    private static readonly IRulesData After = PendingWriteOverlay.Create(Before, [("users/u1/name", System.Text.Json.Nodes.JsonValue.Create("Anita"))]);

    /// <summary>
    /// Only $uid is captured, as "u1", so any other $variable is an evaluation error. Since the
    /// scope sits at users/u1, data.child('name') means that user's name.
    /// </summary>
    private static bool Eval(string text, AuthIdentity? auth, out string? error)
    {
        var captured = new Dictionary<string, string> { ["$uid"] = "u1" };
        var scope = new RuleScope(auth, "users/u1", Before, After, Now, captured);
        return RuleExpression.Parse(text).Evaluate(scope, out error);
    }

    private static readonly AuthIdentity Ana = new("u1", "ana@example.com", "password");

    /// <summary>
    /// Several cases pin down grouping. 10 - 4 - 3 is 3 only from left to right; the other way
    /// gives 9. Joining also runs left to right, so 'a' + 1 + 2 is 'a12' but 1 + 2 + 'a' is '3a'.
    /// Comparing values of different types with == is a plain false, not an error. The last pattern
    /// nests one repeat in another over a long run that fails at the '!', where a backtracking
    /// matcher would try an exponential number of splits.
    /// </summary>
    [Theory]
    // Literals, equality and precedence.
    [InlineData("true", true)]
    [InlineData("1 + 2 * 3 == 7", true)]
    [InlineData("(1 + 2) * 3 == 9", true)]
    [InlineData("10 - 4 - 3 == 3", true)]
    [InlineData("7 / 2 == 3.5", true)]
    [InlineData("8 / 2 == 4", true)]
    [InlineData("7 % 3 == 1", true)]
    [InlineData("-3 + 5 == 2", true)]
    [InlineData("!false && true", true)]
    [InlineData("false || true && false", false)]
    [InlineData("true || false && false", true)]
    [InlineData("1 < 2 == true", true)]
    [InlineData("'a' + 1 + 2 == 'a12'", true)]
    [InlineData("1 + 2 + 'a' == '3a'", true)]
    [InlineData("'abc' < 'abd' && 'b' > 'a'", true)]
    [InlineData("\"dq\" == 'dq'", true)]
    [InlineData("'it\\'s' == \"it's\"", true)]
    [InlineData("1 == 1.0 && 2 >= 2 && 2 <= 2 && 3 != 4", true)]
    [InlineData("1 === 1 && 1 !== 2", true)]
    [InlineData("null == null", true)]
    [InlineData("1 == '1'", false)]
    [InlineData("true ? 1 == 1 : false", true)]
    [InlineData("false ? true : 2 > 3", false)]
    [InlineData("1 < 2 ? 'y' == 'y' : 'n' == 'y'", true)]
    // 64-bit integers keep full precision; overflow turns to doubles.
    [InlineData("data.child('coins').val() == 9007199254740993", true)]
    [InlineData("data.child('coins').val() == 9007199254740992", false)]
    [InlineData("9223372036854775807 + 1 > 0 && -9223372036854775807 - 2 < 0", true)]
    // Variables.
    [InlineData("auth.uid == $uid", true)]
    [InlineData("auth.token.email == 'ana@example.com' && auth.provider == 'password'", true)]
    [InlineData("auth.isOperator == false", true)]
    [InlineData("auth.token.missing == null", true)]
    [InlineData("now == 1700000000123", true)]
    [InlineData("now > 0 && now % 1000 == 123", true)]
    // Nodes: data before, newData after, root, parent, exists, children.
    [InlineData("data.child('name').val() == 'Ana' && newData.child('name').val() == 'Anita'", true)]
    [InlineData("root.child('users/u2/name').val() == 'Beto'", true)]
    [InlineData("root.child('users').child('u2').child('name').val() == 'Beto'", true)]
    [InlineData("data.parent().child('u2').exists() && data.parent().parent().child('config').exists()", true)]
    [InlineData("data.child('nothing').exists()", false)]
    [InlineData("data.child('nothing').val() == null", true)]
    [InlineData("data.val() != null && data.val() != 'x'", true)]
    [InlineData("root.child('empty').exists()", false)]
    [InlineData("data.hasChild('vip') && !data.hasChild('nope')", true)]
    [InlineData("data.hasChildren(['name', 'coins', 'vip'])", true)]
    [InlineData("data.hasChildren(['name', 'nope'])", false)]
    [InlineData("data.hasChildren() && !data.child('name').hasChildren()", true)]
    [InlineData("data.numChildren() == 5 && data.child('tags').numChildren() == 2", true)]
    [InlineData("data.child('tags/1').val() == 'b' && data.child('tags').child(0).val() == 'a'", true)]
    [InlineData("data.child('name').isString() && data.child('coins').isNumber() && data.child('ratio').isNumber() && data.child('vip').isBoolean()", true)]
    [InlineData("data.child('name').isNumber() || data.child('vip').isString() || data.child('nothing').isBoolean()", false)]
    [InlineData("root.child('config').val() == 'on' && root.child('config').getPriority() == 3", true)]
    [InlineData("root.child('users/' + $uid + '/vip').val() == true", true)]
    // Strings.
    [InlineData("data.child('name').val().length == 3", true)]
    [InlineData("'lotería'.length == 7", true)]
    [InlineData("'Bot_abc_1_k'.beginsWith('Bot_') && 'Bot_abc_1_k'.endsWith('_k') && 'Bot_abc_1_k'.contains('abc')", true)]
    [InlineData("'ABC'.toLowerCase() == 'abc' && 'ñu'.toUpperCase() == 'ÑU'", true)]
    [InlineData("'a-b'.contains('x')", false)]
    // Regular expressions.
    [InlineData("'0,1,2'.matches(/^[0-9]+(,[0-9]+)*$/)", true)]
    [InlineData("'0,1,'.matches(/^[0-9]+(,[0-9]+)*$/)", false)]
    [InlineData("'HeLLo'.matches(/^hello$/i)", true)]
    [InlineData("'a/b'.matches(/a\\/b/)", true)]
    [InlineData("'x'.matches(/[/]/)", false)]
    [InlineData("'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa!'.matches(/^(a+)+$/)", false)]
    public void Evaluates(string text, bool expected)
    {
        // A failed evaluation also returns false, so the cases that expect false prove something
        // only together with the null error checked next.
        Assert.Equal(expected, Eval(text, Ana, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// All these texts parse; they fail only when run, because the types depend on the data. A
    /// missing node's val() is null, which == accepts but .length, + and child() refuse. Ordering
    /// is stricter than equality: 'a' &lt; 1 is an error, while 1 == '1' is simply false.
    /// </summary>
    [Theory]
    [InlineData("1 + true == 2", "arithmetic needs numbers")]
    [InlineData("'a' < 1", "need two numbers or two strings")]
    [InlineData("1 && true", "&& needs booleans")]
    [InlineData("!'x'", "! needs a boolean")]
    [InlineData("data == 'x'", "call val()")]
    [InlineData("data.val().length == 0", "no member .length")]
    [InlineData("data.child('name').val().child('x').exists()", "method of nodes")]
    [InlineData("data.child('coins').val().contains('9')", "method of strings")]
    [InlineData("data.child('nothing').val().length == 0", ".length of null")]
    [InlineData("data.child(null).exists()", "child key")]
    [InlineData("data.child('').exists()", "child key")]
    [InlineData("root.parent().exists()", "the root has no parent")]
    [InlineData("1 / 0 == 1", "division by zero")]
    [InlineData("1 % 0 == 1", "remainder by zero")]
    [InlineData("$other == 'x'", "not captured")]
    [InlineData("'x' + null == 'x'", "+ joins strings")]
    [InlineData("1 ? true : false", "condition of ?:")]
    [InlineData("data.hasChildren('name')", "array of keys")]
    [InlineData("'a'.matches('a')", "regular expression literal")]
    [InlineData("data.child('name').val()", "not a boolean")]
    public void EvaluationErrorsDenyWithTheirCause(string text, string cause)
    {
        // False alone could be an ordinary result, so the message must also name the expected
        // cause.
        Assert.False(Eval(text, Ana, out var error));
        Assert.Contains(cause, error);
    }

    /// <summary>
    /// Without an identity, auth itself is null, so comparing it with null is valid and true. The
    /// error text is dropped because only the outcome matters here.
    /// </summary>
    [Theory]
    [InlineData("auth.uid == 'u1'", false)]
    [InlineData("auth == null", true)]
    [InlineData("auth != null && auth.uid == 'u1'", false)]
    public void SignedOutAuthIsNull(string text, bool expected)
    {
        Assert.Equal(expected, Eval(text, null, out _));
    }

    [Fact]
    public void NewDataIsAnErrorInReadRules()
    {
        // A null tree after the write marks a read. The "|| true" shows that an error in the left
        // operand denies the whole expression and is not rescued by the right one.
        var scope = new RuleScope(Ana, "users/u1", Before, null, Now);
        Assert.False(RuleExpression.Parse("newData.exists() || true").Evaluate(scope, out var error));
        Assert.Contains("only known to write rules", error);
    }

    [Fact]
    public void TheSameTextIsParsedOnce()
    {
        // Same compares references: equal texts share one parsed object. Whatever differs between
        // evaluations must therefore travel in the RuleScope and not be kept in the expression.
        Assert.Same(RuleExpression.Parse("auth != null && now > 5"), RuleExpression.Parse("auth != null && now > 5"));
    }

    /// <summary>
    /// Positions are zero-based offsets into the text. "auth.uid ==" is 11 characters long, so a
    /// missing operand is reported at 11, just past the end. An unterminated string points to its
    /// opening quote, a wrong argument count to the method name, and a bad pattern to its opening
    /// slash: in 'x'.matches(/(a/) that slash is at 12. A back reference such as \1 is refused like
    /// a malformed pattern.
    /// </summary>
    [Theory]
    [InlineData("", 0, "empty expression")]
    [InlineData("auth.uid ==", 11, "ended where a value was expected")]
    [InlineData("(1 + 2", 6, "expected ')'")]
    [InlineData("1 + * 2", 4, "unexpected '*'")]
    [InlineData("data.frobnicate()", 5, "unknown method 'frobnicate'")]
    [InlineData("data.child()", 5, "takes 1 argument")]
    [InlineData("data.val(1)", 5, "takes 0 argument")]
    [InlineData("bogus == 1", 0, "unknown name 'bogus'")]
    [InlineData("'abc", 0, "unterminated string")]
    [InlineData("'a\\q'", 2, "unknown escape")]
    [InlineData("1 # 2", 2, "unexpected character '#'")]
    [InlineData("true true", 5, "unexpected 'true'")]
    [InlineData("'x'.matches(/(a/)", 12, "invalid regular expression")]
    [InlineData("'x'.matches(/(a)\\1/)", 12, "invalid regular expression")]
    [InlineData("'x'.matches(/a/g)", 15, "unknown regular expression flag")]
    [InlineData("data.", 5, "expected a member name")]
    [InlineData("$", 0, "must be followed by a variable name")]
    public void SyntaxErrorsGiveTheirPosition(string text, int position, string reason)
    {
        var e = Assert.Throws<RuleSyntaxException>(() => RuleExpression.Parse(text));
        Assert.Equal(position, e.Position);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Covers three ways to nest: brackets, prefix operators and a long sum. The sum has no
    /// brackets, yet each + takes everything before it as its left operand, so 200 of them also
    /// make a deep tree.
    /// </summary>
    [Theory]
    [InlineData(200, "(")]
    [InlineData(200, "!")]
    [InlineData(200, "1 + ")]
    public void DeepNestingIsRefusedAtParseTime(int count, string piece)
    {
        // Only brackets need closing. With the matching number of ')' the text is well formed,
        // which leaves depth as the one thing to refuse.
        var text = string.Concat(Enumerable.Repeat(piece, count)) + "1" + (piece == "(" ? new string(')', count) : "");
        var e = Assert.Throws<RuleSyntaxException>(() => RuleExpression.Parse(text));
        Assert.Contains("nested deeper", e.Reason);
    }
}
