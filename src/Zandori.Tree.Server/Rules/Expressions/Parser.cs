/*
 * Turns rule text into an expression tree in one pass over the token list. Each precedence level
 * has a method that first calls the next tighter level and then folds its own operators in a loop,
 * down to ParsePostfix and ParsePrimary; parentheses, arguments and array items climb back up
 * through ParseConditional. The methods share a cursor, a nesting counter and the list of
 * variables seen, so a parser serves one text only. Two limits keep recursion bounded: Enter
 * counts the parser's own nesting, and Bounded measures finished nodes. Faults are thrown as
 * RuleSyntaxException with a position.
 */
namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>
/// Recursive-descent parser of the rule language. Precedence, loosest first: <c>?:</c>, <c>||</c>, <c>&amp;&amp;</c>,
/// equality, relational, <c>+ -</c>, <c>* / %</c>, unary <c>! -</c>, member access and calls.
/// </summary>
internal sealed class Parser
{
    /// <summary>The deepest expression tree accepted, which bounds the evaluator's recursion.</summary>
    public const int MaxDepth = 96;

    /// <summary>The longest expression text accepted.</summary>
    public const int MaxLength = 8192;

    private readonly List<Token> tokens;
    /// <summary>
    /// Holds one entry per use in source order, so a name used twice appears twice.
    /// </summary>
    private readonly List<(string Name, int Position)> variables = [];
    private int index;
    /// <summary>
    /// Counts the conditional and unary calls now open. It is not restored when an exception passes
    /// through, which does no harm because Parse then abandons the parser.
    /// </summary>
    private int nesting;

    private Parser(List<Token> tokens)
    {
        this.tokens = tokens;
    }

    /// <summary>
    /// Parses <paramref name="text"/> into its tree and the <c>$names</c> it uses, each with its first position, so
    /// that the caller can check them against the keys its path captures.
    /// </summary>
    public static (Expr Expr, IReadOnlyList<(string Name, int Position)> Variables) Parse(string text)
    {
        // Checked before tokenizing, so that overlong text costs no lexing.
        if (text.Length > MaxLength)
        {
            throw new RuleSyntaxException("expression longer than " + MaxLength + " characters", 0);
        }
        var parser = new Parser(Lexer.Tokenize(text));
        if (parser.Peek.Kind == TokenKind.End)
        {
            throw new RuleSyntaxException("empty expression", 0);
        }
        var expr = parser.ParseConditional();
        // ParseConditional stops at the first token it cannot use, so leftovers have to be refused
        // here: "1 2" would otherwise be accepted as 1.
        if (parser.Peek.Kind != TokenKind.End)
        {
            throw new RuleSyntaxException("unexpected '" + parser.Peek.Text + "'", parser.Peek.Position);
        }
        return (expr, parser.variables);
    }

    /// <summary>
    /// Relies on the token list ending with an End token. The parser advances only over tokens it
    /// has recognised as something else, so the cursor stays in range.
    /// </summary>
    private Token Peek => tokens[index];

    private bool IsSymbol(string symbol) => Peek.Kind == TokenKind.Symbol && Peek.Text == symbol;

    private Token Expect(string symbol)
    {
        if (!IsSymbol(symbol))
        {
            throw new RuleSyntaxException("expected '" + symbol + "'" + Found(), Peek.Position);
        }
        return tokens[index++];
    }

    private string Found() => Peek.Kind == TokenKind.End ? " but the expression ended" : " but found '" + Peek.Text + "'";

    /// <summary>
    /// Limits depth that grows without parser recursion. In data.parent().parent() each call wraps
    /// the previous node inside a loop; data has depth 1, so 95 calls reach 96 and one more is
    /// refused.
    /// </summary>
    private static T Bounded<T>(T expr)
        where T : Expr
    {
        if (expr.Depth > MaxDepth)
        {
            throw new RuleSyntaxException("expression nested deeper than " + MaxDepth + " levels", expr.Position);
        }
        return expr;
    }

    // Parentheses and prefix operators recurse before any tree node exists to measure, so they are counted here.
    private void Enter()
    {
        // The outermost expression already counts as one level, so 95 nested parentheses are
        // accepted and 96 are refused, even though parentheses add no node to the tree.
        if (++nesting > MaxDepth)
        {
            throw new RuleSyntaxException("expression nested deeper than " + MaxDepth + " levels", Peek.Position);
        }
    }

    private Expr ParseConditional()
    {
        Enter();
        var result = ParseConditionalBody();
        nesting--;
        return result;
    }

    private Expr ParseConditionalBody()
    {
        var condition = ParseOr();
        if (!IsSymbol("?"))
        {
            return condition;
        }
        var question = tokens[index++];
        var whenTrue = ParseConditional();
        Expect(":");
        // Recursing for the last branch makes the operator right-associative: a ? b : c ? d : e
        // reads as a ? b : (c ? d : e).
        var whenFalse = ParseConditional();
        return Bounded(new ConditionalExpr(condition, whenTrue, whenFalse, question.Position));
    }

    private Expr ParseOr()
    {
        var left = ParseAnd();
        while (IsSymbol("||"))
        {
            var op = tokens[index++];
            // The right operand comes from the tighter level, so a || b && c groups as a || (b &&
            // c), while the loop groups repeated || from the left.
            left = Bounded(new LogicalExpr(false, left, ParseAnd(), op.Position));
        }
        return left;
    }

    private Expr ParseAnd()
    {
        var left = ParseEquality();
        while (IsSymbol("&&"))
        {
            var op = tokens[index++];
            left = Bounded(new LogicalExpr(true, left, ParseEquality(), op.Position));
        }
        return left;
    }

    private Expr ParseEquality()
    {
        var left = ParseRelational();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "==" or "!=" or "===" or "!==")
        {
            var op = tokens[index++];
            // Only the first character matters, so == and === build the same node, as do != and
            // !==.
            var kind = op.Text[0] == '=' ? BinaryOperator.Equal : BinaryOperator.NotEqual;
            left = Bounded(new BinaryExpr(kind, left, ParseRelational(), op.Position));
        }
        return left;
    }

    private Expr ParseRelational()
    {
        var left = ParseAdditive();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "<" or "<=" or ">" or ">=")
        {
            var op = tokens[index++];
            var kind = op.Text switch
            {
                "<" => BinaryOperator.Less,
                "<=" => BinaryOperator.LessOrEqual,
                ">" => BinaryOperator.Greater,
                _ => BinaryOperator.GreaterOrEqual,
            };
            // Comparisons chain from the left: a < b < c compares the result of a < b with c.
            left = Bounded(new BinaryExpr(kind, left, ParseAdditive(), op.Position));
        }
        return left;
    }

    private Expr ParseAdditive()
    {
        var left = ParseMultiplicative();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "+" or "-")
        {
            var op = tokens[index++];
            var kind = op.Text == "+" ? BinaryOperator.Add : BinaryOperator.Subtract;
            // Folding into left gives the usual grouping: 7 - 2 - 1 becomes (7 - 2) - 1, which is
            // 4. Recursing on the right instead would give 6.
            left = Bounded(new BinaryExpr(kind, left, ParseMultiplicative(), op.Position));
        }
        return left;
    }

    private Expr ParseMultiplicative()
    {
        var left = ParseUnary();
        while (Peek.Kind == TokenKind.Symbol && Peek.Text is "*" or "/" or "%")
        {
            var op = tokens[index++];
            var kind = op.Text switch
            {
                "*" => BinaryOperator.Multiply,
                "/" => BinaryOperator.Divide,
                _ => BinaryOperator.Remainder,
            };
            left = Bounded(new BinaryExpr(kind, left, ParseUnary(), op.Position));
        }
        return left;
    }

    private Expr ParseUnary()
    {
        if (Peek.Kind == TokenKind.Symbol && Peek.Text is "!" or "-")
        {
            var op = tokens[index++];
            // A run such as !!!x recurses once per operator before any node exists, so each prefix
            // is counted.
            Enter();
            var operand = ParseUnary();
            nesting--;
            return Bounded(new UnaryExpr(op.Text == "!", operand, op.Position));
        }
        // Postfix binds tighter than a prefix, so !data.exists() negates the result of the call.
        return ParsePostfix();
    }

    private Expr ParsePostfix()
    {
        var expr = ParsePrimary();
        while (IsSymbol("."))
        {
            index++;
            if (Peek.Kind != TokenKind.Identifier)
            {
                throw new RuleSyntaxException("expected a member name after '.'" + Found(), Peek.Position);
            }
            var name = tokens[index++];
            // Without a parenthesis the name is a member, and it is not checked here; with one it
            // must be a known method.
            if (!IsSymbol("("))
            {
                expr = Bounded(new MemberExpr(expr, name.Text, name.Position));
                continue;
            }
            if (!MethodTable.TryFind(name.Text, out var entry))
            {
                throw new RuleSyntaxException("unknown method '" + name.Text + "'", name.Position);
            }
            index++;
            var args = new List<Expr>();
            if (!IsSymbol(")"))
            {
                args.Add(ParseConditional());
                while (IsSymbol(","))
                {
                    index++;
                    // A value must follow each comma, so a trailing comma as in f(a,) is a syntax
                    // error.
                    args.Add(ParseConditional());
                }
            }
            Expect(")");
            // This check is what lets MethodCallExpr index its arguments without testing their
            // number. For hasChildren the message reads "takes 0 to 1 argument(s)".
            if (args.Count < entry.Min || args.Count > entry.Max)
            {
                var expected = entry.Min == entry.Max ? entry.Min.ToString(System.Globalization.CultureInfo.InvariantCulture) : entry.Min + " to " + entry.Max;
                throw new RuleSyntaxException(name.Text + "() takes " + expected + " argument(s)", name.Position);
            }
            expr = Bounded(new MethodCallExpr(expr, entry.Method, [.. args], name.Position));
        }
        return expr;
    }

    private Expr ParsePrimary()
    {
        var token = Peek;
        switch (token.Kind)
        {
            case TokenKind.Number or TokenKind.String or TokenKind.Regex:
                index++;
                return new LiteralExpr(token.Literal, token.Position);
            case TokenKind.Variable:
                index++;
                // Recorded for the caller to check; whether the name is captured is not decided
                // here.
                variables.Add((token.Text, token.Position));
                return new VariableExpr(VariableKind.Captured, token.Text, token.Position);
            case TokenKind.Identifier:
                index++;
                return Identifier(token);
            case TokenKind.Symbol when token.Text == "(":
                index++;
                var inner = ParseConditional();
                Expect(")");
                // The inner expression is returned as it is, since grouping is already expressed
                // by the shape of the tree.
                return inner;
            case TokenKind.Symbol when token.Text == "[":
                index++;
                var items = new List<Expr>();
                if (!IsSymbol("]"))
                {
                    items.Add(ParseConditional());
                    while (IsSymbol(","))
                    {
                        index++;
                        items.Add(ParseConditional());
                    }
                }
                Expect("]");
                return Bounded(new ArrayExpr([.. items], token.Position));
            case TokenKind.End:
                throw new RuleSyntaxException("the expression ended where a value was expected", token.Position);
            default:
                throw new RuleSyntaxException("unexpected '" + token.Text + "'", token.Position);
        }
    }

    /// <summary>
    /// Names are matched exactly, so newdata is refused as unknown while parsing instead of failing
    /// at evaluation.
    /// </summary>
    private static Expr Identifier(Token token) => token.Text switch
    {
        "true" => new LiteralExpr(RuleValue.True, token.Position),
        "false" => new LiteralExpr(RuleValue.False, token.Position),
        "null" => new LiteralExpr(RuleValue.Null, token.Position),
        "auth" => new VariableExpr(VariableKind.Auth, token.Text, token.Position),
        "data" => new VariableExpr(VariableKind.Data, token.Text, token.Position),
        "newData" => new VariableExpr(VariableKind.NewData, token.Text, token.Position),
        "root" => new VariableExpr(VariableKind.Root, token.Text, token.Position),
        "now" => new VariableExpr(VariableKind.Now, token.Text, token.Position),
        _ => throw new RuleSyntaxException("unknown name '" + token.Text + "'", token.Position),
    };
}
