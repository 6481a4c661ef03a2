/*
 * Works out how a type's public fields map to JSON and caches the answer for writing and reading.
 * CodecOf sorts a type into a Kind, or null when it has no JSON form. ShapeOf builds a
 * RecordShape, which asks CodecOf about each field and keeps a Slot for those that convert. The
 * two static caches are shared by all threads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace Zandori.Engine.Json;

// The cached field layout of each record type: which fields convert, how, and how to make a default instance.
public static partial class RecordJson
{
    /// <summary>
    /// A null result is stored too, so a type without a codec is also answered from the cache after
    /// its first check.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Codec?> Codecs = new();
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    private enum Kind
    {
        String,
        Int32,
        Int64,
        Single,
        Double,
        Boolean,
        Enum,
        List,
        Array,
        Record,
    }

    private static RecordShape ShapeOf(Type type)
    {
        if (Shapes.TryGetValue(type, out var shape))
        {
            return shape;
        }

        // A type enters Shapes only after passing this check, so the lookup above can skip it.
        // Strings, enums and lists have codecs but are refused here.
        if (CodecOf(type) is not { Kind: Kind.Record })
        {
            throw new ArgumentException($"RecordJson: {type} is not a record type (a class or struct with a public parameterless constructor).", nameof(type));
        }

        return Shapes.GetOrAdd(type, static t => new RecordShape(t));
    }

    // Null when values of the type never take part in a record's JSON.
    private static Codec? CodecOf(Type type) => Codecs.GetOrAdd(type, static t => MakeCodec(t));

    private static Codec? MakeCodec(Type type)
    {
        if (type == typeof(string))
        {
            return new Codec(Kind.String, type);
        }

        if (type == typeof(int))
        {
            return new Codec(Kind.Int32, type);
        }

        if (type == typeof(long))
        {
            return new Codec(Kind.Int64, type);
        }

        if (type == typeof(float))
        {
            return new Codec(Kind.Single, type);
        }

        if (type == typeof(double))
        {
            return new Codec(Kind.Double, type);
        }

        if (type == typeof(bool))
        {
            return new Codec(Kind.Boolean, type);
        }

        // Enums must be caught before the record test: an enum is a value type, so IsRecordType
        // would accept one declared outside System.
        if (type.IsEnum)
        {
            return new Codec(Kind.Enum, type);
        }

        if (type.IsArray)
        {
            // An int[] gets an element codec; int[,] fails on rank, and int[][] fails in
            // ElementCodecOf because its element is itself an array.
            var element = type.GetArrayRank() == 1 ? ElementCodecOf(type.GetElementType()!) : null;
            return element is null ? null : new Codec(Kind.Array, type, element);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = ElementCodecOf(type.GetGenericArguments()[0]);
            return element is null ? null : new Codec(Kind.List, type, element);
        }

        if (IsRecordType(type))
        {
            return new Codec(Kind.Record, type);
        }

        return null;
    }

    // Lists hold plain values or records, never other lists (an array of arrays has no record form).
    private static Codec? ElementCodecOf(Type type)
    {
        var codec = CodecOf(type);
        return codec is { Kind: Kind.List or Kind.Array } ? null : codec;
    }

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.ContainsGenericParameters || type.IsAbstract || type.IsInterface)
        {
            return false;
        }

        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
        {
            return false;
        }

        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            // DateTime, Guid, decimal and the like are not records.
            return false;
        }

        // A struct counts even when it declares no parameterless constructor: reflection then
        // finds none, yet its default value can still be created.
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private sealed class Codec(Kind kind, Type type, Codec? element = null)
    {
        public Kind Kind { get; } = kind;

        public Type Type { get; } = type;

        /// <summary>The element codec of a list or array.</summary>
        public Codec? Element { get; } = element;

        /// <summary>
        /// Looked up on use, not in the constructor: building it there would recurse without end
        /// for a record with a field of its own type. Throws unless Kind is Record.
        /// </summary>
        public RecordShape Shape => ShapeOf(Type);
    }

    private sealed class Slot(FieldInfo field, Codec codec)
    {
        public string Name { get; } = field.Name;

        public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(field.Name, Encoder);

        public FieldInfo Field { get; } = field;

        public Codec Codec { get; } = codec;
    }

    private sealed class RecordShape
    {
        private readonly Dictionary<string, Slot> byName = new(StringComparer.Ordinal);
        private readonly Func<object> create;

        public RecordShape(Type type)
        {
            Type = type;
            // Compiled once, so creating a record needs no reflection call; the Convert boxes a
            // struct, because the delegate returns object.
            create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();

            // Base class fields first, then each derived class's, each in declaration order.
            var chain = new Stack<Type>();
            // The stack reverses the walk: for C deriving from B deriving from A it pushes C, B,
            // A, and the loop below takes A first.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                chain.Push(t);
            }

            var slots = new List<Slot>();
            foreach (var t in chain)
            {
                // GetFields promises no order, so the sort by metadata token is what gives
                // declaration order within one type.
                var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    .OrderBy(f => f.MetadataToken);
                foreach (var field in fields)
                {
                    // When a derived class hides a convertible base field of the same name, the
                    // base field wins because it comes first, and the key appears only once.
                    if (CodecOf(field.FieldType) is { } codec && !byName.ContainsKey(field.Name))
                    {
                        var slot = new Slot(field, codec);
                        slots.Add(slot);
                        byName.Add(slot.Name, slot);
                    }
                }
            }

            Slots = [.. slots];
            Lookup = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public Type Type { get; }

        public Slot[] Slots { get; }

        public Dictionary<string, Slot>.AlternateLookup<ReadOnlySpan<char>> Lookup { get; }

        public object Create() => create();
    }
}
