/*
 * Evaluates a method call by computing the target, then the arguments from left to right, and then
 * dispatching on the method and the target's kind. Failures come back as error values, and the
 * first one met ends the evaluation. CallOnNode answers from the tree through a NodeRef, and
 * CallOnString works on the text alone. Neither checks argument counts, because the parser has
 * compared them with MethodTable before it builds the expression. The depth given to the base
 * class is one more than the deepest of target and arguments, which the parser holds against its
 * limit.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary><c>target.method(args)</c>: node methods on places in the tree, string methods on strings.</summary>
internal sealed class MethodCallExpr(Expr target, Method method, Expr[] arguments, int position)
    : Expr(position, 1 + Math.Max(target.Depth, arguments.Select(a => a.Depth).DefaultIfEmpty(0).Max()))
{
    public override RuleValue Evaluate(EvalContext context)
    {
        var self = target.Evaluate(context);
        if (self.IsError)
        {
            return self;
        }
        // Arguments are evaluated before the target's kind is checked, so an error inside an
        // argument is reported in preference to a wrong target kind.
        var args = new RuleValue[arguments.Length];
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = arguments[i].Evaluate(context);
            if (args[i].IsError)
            {
                return args[i];
            }
        }
        // The comparison depends on the declaration order of Method: node methods must stand at or
        // before GetPriority and string methods after it. A node method declared later would be
        // refused on nodes.
        if (method <= Method.GetPriority)
        {
            return self.Kind == ValueKind.Node
                ? CallOnNode(self.AsNode, args)
                : RuleValue.Error(Name + "() is a method of nodes, not of a " + KindName(self));
        }
        return self.Kind == ValueKind.String
            ? CallOnString(self.AsString, args)
            : RuleValue.Error(Name + "() is a method of strings, not of a " + KindName(self));
    }

    /// <summary>
    /// Lowers the first letter to get back the spelling used in rules, as in HasChild to hasChild,
    /// so error messages match the keys of MethodTable.
    /// </summary>
    private string Name => method.ToString()[..1].ToLowerInvariant() + method.ToString()[1..];

    private static string KindName(RuleValue value) => value.Kind.ToString().ToLowerInvariant();

    private RuleValue CallOnNode(NodeRef node, RuleValue[] args)
    {
        switch (method)
        {
            case Method.Child:
                // Only the path is extended here. NodeRef looks the place up when its View is
                // first read, so child() alone does not touch the tree.
                return ToRelativePath(args[0], out var path, out var error) ? RuleValue.Node(node.Child(path)) : error;
            case Method.Parent:
                return node.Parent() is { } parent ? RuleValue.Node(parent) : RuleValue.Error("the root has no parent");
            case Method.Val:
                var view = node.View;
                var scalar = view.Value;
                // A null scalar has two meanings, which Exists separates: a node that is there
                // without a scalar gives the Object value, and an absent one gives null.
                if (scalar is null)
                {
                    return view.Exists ? RuleValue.ObjectValue() : RuleValue.Null;
                }
                return RuleValue.FromScalar(scalar);
            case Method.Exists:
                return RuleValue.Boolean(node.View.Exists);
            case Method.HasChild:
                // A key may span levels: 'a//b' is split into a and b, then joined as "a/b" for a
                // single lookup below this node.
                return ToRelativePath(args[0], out var childPath, out var childError)
                    ? RuleValue.Boolean(node.View.Child(string.Join('/', childPath)).Exists)
                    : childError;
            case Method.HasChildren:
                return HasChildren(node.View, args);
            case Method.IsString:
                return RuleValue.Boolean(node.View.Value is string);
            case Method.IsNumber:
                return RuleValue.Boolean(node.View.Value is long or double or int or float);
            case Method.IsBoolean:
                return RuleValue.Boolean(node.View.Value is bool);
            case Method.NumChildren:
                return RuleValue.Integer(node.View.NumChildren);
            default:
                // GetPriority is handled by falling through, so a new node method needs its own
                // case or it would return the priority.
                return RuleValue.FromScalar(node.View.Priority);
        }
    }

    private static RuleValue HasChildren(Data.IRulesData view, RuleValue[] args)
    {
        if (args.Length == 0)
        {
            return RuleValue.Boolean(view.NumChildren > 0);
        }
        if (args[0].Kind != ValueKind.List)
        {
            return RuleValue.Error("hasChildren() takes an array of keys");
        }
        // The first missing or unusable key decides. With ['a', ''] the result is false if a is
        // missing and an error if a exists; an empty list gives true.
        foreach (var key in args[0].AsList)
        {
            if (!ToRelativePath(key, out var path, out var error))
            {
                return error;
            }
            if (!view.Child(string.Join('/', path)).Exists)
            {
                return RuleValue.False;
            }
        }
        return RuleValue.True;
    }

    // Keys come as strings ("a" or "a/b") or as integers (array positions, numeric keys).
    private static bool ToRelativePath(RuleValue key, out string[] path, out RuleValue error)
    {
        string? text = key.Kind switch
        {
            ValueKind.String => key.AsString,
            ValueKind.Integer => key.AsInteger.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        path = text is null ? [] : RulePath.Split(text);
        // Catches the kinds that are not keys, such as a real or a boolean, and also strings
        // without segments, such as "" and "/".
        if (path.Length == 0)
        {
            error = RuleValue.Error("a child key must be a non-empty string, not " + key.Describe());
            return false;
        }
        // The default value has kind Error and no message, because Error is the first ValueKind,
        // so callers may read it only after a false return.
        error = default;
        return true;
    }

    private RuleValue CallOnString(string self, RuleValue[] args)
    {
        switch (method)
        {
            case Method.ToLowerCase:
                return RuleValue.String(self.ToLowerInvariant());
            case Method.ToUpperCase:
                return RuleValue.String(self.ToUpperInvariant());
            case Method.Matches:
                if (args[0].Kind != ValueKind.Regex)
                {
                    return RuleValue.Error("matches() takes a regular expression literal");
                }
                try
                {
                    // IsMatch accepts a match anywhere in the string unless the pattern is
                    // anchored. A timeout is turned into an error value so that the exception does
                    // not escape evaluation.
                    return RuleValue.Boolean(args[0].AsRegex.IsMatch(self));
                }
                catch (RegexMatchTimeoutException)
                {
                    return RuleValue.Error("regular expression timed out");
                }
            default:
                if (args[0].Kind != ValueKind.String)
                {
                    return RuleValue.Error(Name + "() takes a string");
                }
                var other = args[0].AsString;
                // Ordinal comparison keeps the result independent of the server's culture. An
                // empty argument matches every string in all three methods.
                return RuleValue.Boolean(method switch
                {
                    Method.Contains => self.Contains(other, StringComparison.Ordinal),
                    Method.BeginsWith => self.StartsWith(other, StringComparison.Ordinal),
                    _ => self.EndsWith(other, StringComparison.Ordinal),
                });
        }
    }
}
