/*
 * Holds a rule value as a kind plus one of three storage fields, so numbers and booleans need no
 * boxing. Values are made through the factories, which pair each kind with the right field, and
 * read through the As accessors, which do not check the kind. Callers therefore test Kind, IsError
 * or IsNumber first. A default instance is an error without a message, because Error is the first
 * ValueKind.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>
/// One value of the rule language. Errors are values too (kind <see cref="ValueKind.Error"/>), carried up to the rule,
/// which then denies: evaluation never throws.
/// </summary>
internal readonly struct RuleValue
{
    /// <summary>
    /// Holds integers, and booleans as 1 or 0.
    /// </summary>
    private readonly long integer;
    private readonly double real;
    /// <summary>
    /// Holds the string, node, map, list, regex or error message; it stays null for the other
    /// kinds.
    /// </summary>
    private readonly object? reference;

    private RuleValue(ValueKind kind, long integer = 0, double real = 0, object? reference = null)
    {
        Kind = kind;
        this.integer = integer;
        this.real = real;
        this.reference = reference;
    }

    public ValueKind Kind { get; }

    public static RuleValue Null => new(ValueKind.Null);

    public static RuleValue True => new(ValueKind.Boolean, 1);

    public static RuleValue False => new(ValueKind.Boolean, 0);

    public bool IsError => Kind == ValueKind.Error;

    public bool IsNumber => Kind is ValueKind.Integer or ValueKind.Real;

    /// <summary>
    /// Meaningful for booleans only: the integer 5 would also read as true, so Kind has to be
    /// checked first.
    /// </summary>
    public bool AsBoolean => integer != 0;

    public long AsInteger => integer;

    /// <summary>
    /// Widens integers so that mixed arithmetic can use one accessor. Beyond 2^53 the conversion
    /// can round: 9007199254740993 becomes 9007199254740992.
    /// </summary>
    public double AsReal => Kind == ValueKind.Integer ? integer : real;

    /// <summary>
    /// The cast throws for a kind that stores another type, such as a node, and gives null for a
    /// kind that stores no reference, such as an integer.
    /// </summary>
    public string AsString => (string)reference!;

    public NodeRef AsNode => (NodeRef)reference!;

    public IReadOnlyDictionary<string, RuleValue> AsMap => (IReadOnlyDictionary<string, RuleValue>)reference!;

    public RuleValue[] AsList => (RuleValue[])reference!;

    public Regex AsRegex => (Regex)reference!;

    public string ErrorMessage => (string)reference!;

    public static RuleValue Boolean(bool value) => value ? True : False;

    public static RuleValue Integer(long value) => new(ValueKind.Integer, value);

    public static RuleValue Real(double value) => new(ValueKind.Real, real: value);

    public static RuleValue String(string value) => new(ValueKind.String, reference: value);

    public static RuleValue Node(NodeRef node) => new(ValueKind.Node, reference: node);

    /// <summary>
    /// Carries no reference to its node, so the children cannot be reached from the value.
    /// </summary>
    public static RuleValue ObjectValue() => new(ValueKind.Object);

    public static RuleValue Map(IReadOnlyDictionary<string, RuleValue> members) => new(ValueKind.Map, reference: members);

    public static RuleValue List(RuleValue[] items) => new(ValueKind.List, reference: items);

    public static RuleValue Pattern(Regex regex) => new(ValueKind.Regex, reference: regex);

    /// <summary>
    /// Returned in place of throwing; each expression that receives one has to pass it on so that
    /// the first cause reaches the denial detail.
    /// </summary>
    public static RuleValue Error(string message) => new(ValueKind.Error, reference: message);

    /// <summary>A tree scalar (string, long, double, bool, null) as a rule value; other types are an error.</summary>
    public static RuleValue FromScalar(object? scalar) => scalar switch
    {
        null => Null,
        string s => String(s),
        long l => Integer(l),
        int i => Integer(i),
        double d => Real(d),
        float f => Real(f),
        bool b => Boolean(b),
        _ => Error("unsupported value type " + scalar.GetType().Name),
    };

    /// <summary>How the value reads inside a denial reason or a concatenation.</summary>
    public string Describe() => Kind switch
    {
        ValueKind.Null => "null",
        ValueKind.Boolean => AsBoolean ? "true" : "false",
        ValueKind.Integer => integer.ToString(CultureInfo.InvariantCulture),
        ValueKind.Real => real.ToString("R", CultureInfo.InvariantCulture),
        ValueKind.String => AsString,
        ValueKind.Error => "error: " + ErrorMessage,
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
