/*
 * Evaluates the left operand, then the right, and returns the first error it meets; otherwise it
 * dispatches on the operator to equality, ordering, concatenation or arithmetic. Wrong operand
 * kinds and zero divisors come back as error values, which enclosing expressions can pass upwards.
 * Two integers are worked on as 64-bit values, while a pair with a real in it uses AsReal of both
 * sides.
 */
using System.Globalization;

namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>
/// Comparison and arithmetic. Integers stay 64-bit until they overflow or divide unevenly, then become doubles.
/// <c>==</c> between different kinds of scalar is false; comparing a node (instead of its <c>val()</c>) is an error.
/// </summary>
internal sealed class BinaryExpr(BinaryOperator op, Expr left, Expr right, int position)
    : Expr(position, 1 + Math.Max(left.Depth, right.Depth))
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var l = left.Evaluate(context);
        if (l.IsError)
        {
            return l;
        }
        var r = right.Evaluate(context);
        if (r.IsError)
        {
            return r;
        }
        return op switch
        {
            BinaryOperator.Equal => Equal(l, r),
            BinaryOperator.NotEqual => Not(Equal(l, r)),
            BinaryOperator.Less => Compare(l, r, c => c < 0),
            BinaryOperator.LessOrEqual => Compare(l, r, c => c <= 0),
            BinaryOperator.Greater => Compare(l, r, c => c > 0),
            BinaryOperator.GreaterOrEqual => Compare(l, r, c => c >= 0),
            BinaryOperator.Add => Add(l, r),
            _ => Arithmetic(l, r),
        };
    }

    /// <summary>
    /// An error stays an error, so != on a node does not turn into true.
    /// </summary>
    private static RuleValue Not(RuleValue value) => value.IsError ? value : RuleValue.Boolean(!value.AsBoolean);

    private static RuleValue Equal(RuleValue l, RuleValue r)
    {
        // auth == null / auth != null: a record is never null.
        if ((l.Kind == ValueKind.Map && r.Kind == ValueKind.Null) || (l.Kind == ValueKind.Null && r.Kind == ValueKind.Map))
        {
            return RuleValue.False;
        }
        // Object passes this test yet has no arm in the last switch, so == on an object is false
        // even against another object, and != is true.
        if (!IsComparable(l) || !IsComparable(r))
        {
            return RuleValue.Error("only values can be compared (call val() on a node)");
        }
        if (l.IsNumber && r.IsNumber)
        {
            // Integers are compared as longs because doubles lose precision from 2^53 on:
            // 9007199254740993 and 9007199254740992 would be equal as doubles.
            return RuleValue.Boolean(l.Kind == ValueKind.Integer && r.Kind == ValueKind.Integer
                ? l.AsInteger == r.AsInteger
                : l.AsReal == r.AsReal);
        }
        if (l.Kind != r.Kind)
        {
            return RuleValue.False;
        }
        return l.Kind switch
        {
            ValueKind.Null => RuleValue.True,
            ValueKind.Boolean => RuleValue.Boolean(l.AsBoolean == r.AsBoolean),
            ValueKind.String => RuleValue.Boolean(string.Equals(l.AsString, r.AsString, StringComparison.Ordinal)),
            _ => RuleValue.False,
        };
    }

    private static bool IsComparable(RuleValue value) =>
        value.Kind is ValueKind.Null or ValueKind.Boolean or ValueKind.Integer or ValueKind.Real or ValueKind.String or ValueKind.Object;

    private static RuleValue Compare(RuleValue l, RuleValue r, Func<int, bool> test)
    {
        if (l.IsNumber && r.IsNumber)
        {
            // CompareTo ranks NaN below other doubles and equal to itself, so c alone would make
            // NaN < 1 true; the IsNaN tests on the result are needed for that.
            var c = l.Kind == ValueKind.Integer && r.Kind == ValueKind.Integer
                ? l.AsInteger.CompareTo(r.AsInteger)
                : l.AsReal.CompareTo(r.AsReal);
            // NaN is neither smaller nor greater than anything.
            return RuleValue.Boolean(!double.IsNaN(l.AsReal) && !double.IsNaN(r.AsReal) && test(c));
        }
        if (l.Kind == ValueKind.String && r.Kind == ValueKind.String)
        {
            // Ordinal order goes by UTF-16 code units, independent of culture: "B" < "a" is true,
            // and so is "10" < "9".
            return RuleValue.Boolean(test(string.CompareOrdinal(l.AsString, r.AsString)));
        }
        return RuleValue.Error("< <= > >= need two numbers or two strings");
    }

    private static RuleValue Add(RuleValue l, RuleValue r)
    {
        // One string operand is enough to select joining, so 1 + "a" joins while 1 + 2 adds. Null
        // is not concatenable, so "a" + null is an error.
        if (l.Kind == ValueKind.String || r.Kind == ValueKind.String)
        {
            return IsConcatenable(l) && IsConcatenable(r)
                ? RuleValue.String(l.Describe() + r.Describe())
                : RuleValue.Error("+ joins strings with strings, numbers or booleans only");
        }
        return Arithmetic(l, r, BinaryOperator.Add);
    }

    private static bool IsConcatenable(RuleValue value) =>
        value.Kind is ValueKind.String or ValueKind.Integer or ValueKind.Real or ValueKind.Boolean;

    /// <summary>
    /// Reached from the switch in Evaluate for subtract, multiply, divide and remainder; Add passes
    /// its operator to the static overload itself.
    /// </summary>
    private RuleValue Arithmetic(RuleValue l, RuleValue r) => Arithmetic(l, r, op);

    private static RuleValue Arithmetic(RuleValue l, RuleValue r, BinaryOperator op)
    {
        if (!l.IsNumber || !r.IsNumber)
        {
            return RuleValue.Error("arithmetic needs numbers");
        }
        if (l.Kind == ValueKind.Integer && r.Kind == ValueKind.Integer)
        {
            var a = l.AsInteger;
            var b = r.AsInteger;
            switch (op)
            {
                case BinaryOperator.Add:
                    // The range is tested before adding, and the test cannot overflow because only
                    // the positive part of b is taken from MaxValue and only the negative part
                    // from MinValue. For a = long.MaxValue and b = 1, MaxValue - 1 >= a fails and
                    // the sum becomes a real.
                    return long.MaxValue - Math.Max(b, 0) >= a && long.MinValue - Math.Min(b, 0) <= a
                        ? RuleValue.Integer(a + b)
                        : RuleValue.Real((double)a + b);
                case BinaryOperator.Subtract:
                    // Subtracting b >= 0 can only pass the lower bound and subtracting b < 0 only
                    // the upper one, so one test per sign is enough; moving b to the bound's side
                    // keeps the test itself in range.
                    return (b >= 0 ? a >= long.MinValue + b : a <= long.MaxValue + b)
                        ? RuleValue.Integer(a - b)
                        : RuleValue.Real((double)a - b);
                case BinaryOperator.Multiply:
                    // Int128 holds the product of any two longs, at most 2^126 in size, so the
                    // exact result can be checked against the long range.
                    var product = (Int128)a * b;
                    return product >= long.MinValue && product <= long.MaxValue
                        ? RuleValue.Integer((long)product)
                        : RuleValue.Real((double)a * b);
                case BinaryOperator.Divide:
                    if (b == 0)
                    {
                        return RuleValue.Error("division by zero");
                    }
                    // An integer results only from an even division: 6 / 3 gives 2, while 7 / 2
                    // leaves a remainder of 1 and gives the real 3.5.
                    return a % b == 0 && !(a == long.MinValue && b == -1)
                        ? RuleValue.Integer(a / b)
                        : RuleValue.Real((double)a / b);
                default:
                    if (b == 0)
                    {
                        return RuleValue.Error("remainder by zero");
                    }
                    // The remainder by -1 is 0 for every integer, and answering directly avoids
                    // the overflow that long.MinValue % -1 can raise. Otherwise the sign follows
                    // the left operand: -7 % 3 is -1.
                    return RuleValue.Integer(b == -1 ? 0 : a % b);
            }
        }
        var x = l.AsReal;
        var y = r.AsReal;
        switch (op)
        {
            case BinaryOperator.Add:
                return RuleValue.Real(x + y);
            case BinaryOperator.Subtract:
                return RuleValue.Real(x - y);
            case BinaryOperator.Multiply:
                return RuleValue.Real(x * y);
            case BinaryOperator.Divide:
                // A real zero divisor, -0.0 included, is an error like the integer one, instead of
                // the infinity or NaN that floating-point division would give.
                return y == 0 ? RuleValue.Error("division by zero") : RuleValue.Real(x / y);
            default:
                return y == 0 ? RuleValue.Error("remainder by zero") : RuleValue.Real(x % y);
        }
    }

    public override string ToString() => op.ToString() + "@" + Position.ToString(CultureInfo.InvariantCulture);
}
