/*
 * Plain data types for RecordJsonTests, whose expected texts depend on their field order and
 * initial values.
 */
namespace Zandori.Engine.Tests.Json;

// Records shaped like the game's: public fields of every convertible kind, and fields that must never appear.
public enum SampleKind
{
    None,
    First,
    Second,
}

public class SampleInner
{
    public int a;
    public string b = "";
}

public class SampleRecord
{
    public static int staticField = 9;

    public readonly int readOnlyField = 8;

    public string name = "";
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public bool flag;
    public SampleKind kind;
    public List<int> numbers = [];
    public List<string> words = [];
    public SampleInner inner = new();
    public Dictionary<string, int> map = [];
    public List<SampleInner> items = [];
    /// <summary>
    /// Stays null in a new record, yet is written as an empty string.
    /// </summary>
    public string? nothing;

    public int Property { get; set; } = 7;
}

public class DerivedRecord : SampleInner
{
    public int c;
}

public class SelfNesting
{
    /// <summary>
    /// Has the type of its own class, so filling nulls with default objects would never end.
    /// </summary>
    public SelfNesting? next;
}
