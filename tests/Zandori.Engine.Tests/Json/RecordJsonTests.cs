/*
 * Pins down the JSON text that RecordJson writes and the values it reads back, using the sample
 * records of this namespace. The writing tests mostly compare whole strings, so field order and
 * number format are part of the contract. The table of reading cases goes through AssertFields,
 * which writes the record again and compares it field by field with the defaults, so a wrong
 * writer can fail a reading test too. The other tests cover overwriting in place, malformed text,
 * refused types, self-nesting and parallel use.
 */
using System.Text.Json;
using Zandori.Engine.Json;

namespace Zandori.Engine.Tests.Json;

public class RecordJsonTests
{
    /// <summary>
    /// The text of a new SampleRecord. AssertFields takes its list of fields from here, so a
    /// convertible field added to SampleRecord must be added here too, in declaration order, or the
    /// reading tests will not look at it.
    /// </summary>
    private const string DefaultsJson =
        "{\"name\":\"\",\"count\":0,\"big\":0,\"ratio\":0,\"precise\":0,\"flag\":false,\"kind\":0,\"numbers\":[],\"words\":[],"
        + "\"inner\":{\"a\":0,\"b\":\"\"},\"items\":[],\"nothing\":\"\"}";

    [Fact]
    public void Writing_converts_plain_fields_in_order_and_nothing_else()
    {
        var record = new SampleRecord
        {
            name = "Ñoño \"el\" niño\n",
            count = -3,
            big = long.MaxValue,
            ratio = 0.1f,
            precise = 2.5,
            flag = true,
            kind = SampleKind.Second,
            numbers = [3, 1, 2],
            words = ["a", null!, "ü"],
            inner = new SampleInner { a = 1, b = "x" },
            map = new() { ["k"] = 1 },
            items = [new SampleInner { a = 2 }, null!],
        };

        // The null word becomes "" and the null item becomes an object of defaults, so both lists
        // keep their length. kind is written as its number, 2 for Second. map holds an entry but
        // leaves no key, and ñ and ü stay unescaped.
        Assert.Equal(
            "{\"name\":\"Ñoño \\\"el\\\" niño\\n\",\"count\":-3,\"big\":9223372036854775807,\"ratio\":0.1,\"precise\":2.5,"
            + "\"flag\":true,\"kind\":2,\"numbers\":[3,1,2],\"words\":[\"a\",\"\",\"ü\"],\"inner\":{\"a\":1,\"b\":\"x\"},"
            + "\"items\":[{\"a\":2,\"b\":\"\"},{\"a\":0,\"b\":\"\"}],\"nothing\":\"\"}",
            RecordJson.ToJson(record));
    }

    [Fact]
    public void Writing_fills_nulls_with_empty_values()
    {
        // A null list is written as [] and a null inner as an object of defaults, which makes the
        // text equal to that of an untouched record.
        var record = new SampleRecord { name = null!, numbers = null!, words = null!, inner = null!, items = null! };

        Assert.Equal(DefaultsJson, RecordJson.ToJson(record));
    }

    [Theory]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(5f, "5")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(16777216f, "16777216")]
    public void Floats_are_written_as_their_shortest_round_trip_text(float value, string expected)
    {
        var json = RecordJson.ToJson(new SampleRecord { ratio = value });

        // NaN and infinity have no JSON form and come out as 0. The comma is part of the search,
        // so an expected 5 cannot match 50 or 5.5.
        Assert.Contains($"\"ratio\":{expected},", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_surrogate_in_typed_text_is_written_not_thrown()
    {
        var json = RecordJson.ToJson(new SampleRecord { name = "a\uD83Db" });

        Assert.StartsWith("{\"name\":\"a", json, StringComparison.Ordinal);
        Assert.Equal(3, RecordJson.FromJson<SampleRecord>(json).name.Length);
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        Assert.Equal("{\"a\":1,\"b\":\"\",\"c\":2}", RecordJson.ToJson(new DerivedRecord { a = 1, c = 2 }));
    }

    // Input text -> the fields it must produce (a fragment of the record's JSON; the other fields keep their defaults).
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{\"count\":3.0}", "{\"count\":3}")]
    [InlineData("{\"count\":3.9,\"big\":-3.9}", "{\"count\":3,\"big\":-3}")]
    [InlineData("{\"count\":1e12,\"big\":-1e30}", "{\"count\":2147483647,\"big\":-9223372036854775808}")]
    [InlineData("{\"big\":9007199254740993}", "{\"big\":9007199254740993}")]
    [InlineData("{\"big\":-9223372036854775808}", "{\"big\":-9223372036854775808}")]
    [InlineData("{\"ratio\":5,\"precise\":12345678901234567}", "{\"ratio\":5,\"precise\":12345678901234568}")]
    [InlineData("{\"ratio\":1e300}", "{\"ratio\":3.4028235E+38}")]
    [InlineData("{\"kind\":1.0}", "{\"kind\":1}")]
    [InlineData("{\"count\":1,\"count\":2}", "{\"count\":2}")]
    [InlineData("{\"inner\":{\"a\":1,\"b\":\"x\"},\"inner\":{\"b\":\"y\"}}", "{\"inner\":{\"a\":0,\"b\":\"y\"}}")]
    [InlineData("{\"numbers\":[1,2],\"numbers\":[3]}", "{\"numbers\":[3]}")]
    [InlineData("{\"numbers\":[1,\"x\",2.0,null,[4]],\"words\":[\"a\",1,\"b\"]}", "{\"numbers\":[1,2],\"words\":[\"a\",\"1\",\"b\"]}")]
    [InlineData("{\"items\":[{\"a\":1},{\"a\":2,\"a\":3}]}", "{\"items\":[{\"a\":1,\"b\":\"\"},{\"a\":3,\"b\":\"\"}]}")]
    [InlineData("{\"map\":{\"k\":1},\"Property\":5,\"readOnlyField\":1,\"staticField\":1}", "{}")]
    [InlineData("{\"unknown\":{\"deep\":[1,{\"name\":\"no\"}]},\"name\":\"yes\"}", "{\"name\":\"yes\"}")]
    [InlineData("{\"name\":null,\"count\":\"7\",\"flag\":1,\"numbers\":{\"0\":1},\"inner\":[]}", "{}")]
    [InlineData("{\"name\":1766470000000}", "{\"name\":\"1766470000000\"}")]
    [InlineData("{\"na\\u006De\":\"\\u00f1\"}", "{\"name\":\"ñ\"}")]
    [InlineData(" {\"flag\":true} \n", "{\"flag\":true}")]
    public void Reading_takes_each_key_as_its_fields_type(string json, string expectedFields)
    {
        // Numbers are cut towards zero (3.9 gives 3, -3.9 gives -3) and held to the range of the
        // field, so 1e12 in count gives 2147483647. A repeated key replaces the earlier value
        // whole: the second inner has no a, so a is 0 again. A value of the wrong kind leaves its
        // field at the default and is dropped from numbers, where [1,"x",2.0,null,[4]] gives
        // [1,2]. A string field takes a number as its text.
        var record = RecordJson.FromJson<SampleRecord>(json);

        AssertFields(record, expectedFields);
        // map and Property never appear in the written text, so AssertFields cannot see them and
        // they are checked directly.
        Assert.Empty(record.map);
        Assert.Equal(7, record.Property);
    }

    [Fact]
    public void A_long_key_is_matched_and_ignored_without_trouble()
    {
        // é takes two bytes in UTF-8, so this key is 600 bytes long. Reading count after it shows
        // that the reader finds its place again behind a large unknown key.
        var json = "{\"" + new string('é', 300) + "\":1,\"count\":4}";

        Assert.Equal(4, RecordJson.FromJson<SampleRecord>(json).count);
    }

    [Fact]
    public void A_record_round_trips()
    {
        var record = new SampleRecord
        {
            name = "mesa 1",
            count = int.MinValue,
            big = long.MinValue + 1,
            ratio = 1f / 3,
            precise = Math.PI,
            flag = true,
            kind = SampleKind.First,
            numbers = [53, 0],
            words = ["🎉", ""],
            inner = new SampleInner { a = 4, b = "b" },
            items = [new SampleInner { a = 9, b = "z" }],
        };

        var json = RecordJson.ToJson(record);
        var back = (SampleRecord)RecordJson.FromJson(json, typeof(SampleRecord));

        // Equal text is not enough for ratio and precise: digits lost in the first writing would
        // be missing both times. They are therefore compared as values too.
        Assert.Equal(json, RecordJson.ToJson(back));
        Assert.Equal(record.ratio, back.ratio);
        Assert.Equal(record.precise, back.precise);
    }

    [Fact]
    public void Overwrite_changes_only_the_keys_in_the_text()
    {
        // name and map are set here but absent from the text, so they must survive; count is in
        // both and must change.
        var record = new SampleRecord { name = "kept", count = 5, map = new() { ["friend"] = 1 } };

        RecordJson.FromJsonOverwrite("{\"count\":6,\"flag\":true}", record);

        Assert.Equal("kept", record.name);
        Assert.Equal(6, record.count);
        Assert.True(record.flag);
        Assert.Single(record.map);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"count\":1")]
    [InlineData("{\"count\":1}x")]
    [InlineData("{\"count\":1}{}")]
    [InlineData("{'count':1}")]
    [InlineData("{\"count\":01}")]
    public void Malformed_text_is_a_json_error(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, such as the one the
        // System.Text.Json reader throws; Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<SampleRecord>(json));
    }

    [Fact]
    public void Types_that_are_not_records_are_refused()
    {
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson("text"));
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson(new Dictionary<string, int>()));
        // The text is a valid object, so only the type can be the cause of the exception.
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson("{}", typeof(int)));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJsonOverwrite("{}", (object)default(KeyValuePair<int, int>)));
    }

    [Fact]
    public void A_record_that_contains_itself_fails_instead_of_recursing_forever()
    {
        // Nulls are written as default objects, so next would expand into one more SelfNesting
        // each time, even though it is null here. Reading goes only as deep as the text does.
        Assert.Throws<InvalidOperationException>(() => RecordJson.ToJson(new SelfNesting()));
        Assert.NotNull(RecordJson.FromJson<SelfNesting>("{\"next\":{\"next\":{}}}").next!.next);
    }

    [Fact]
    public void Conversion_is_safe_from_many_threads()
    {
        var results = new string[16];
        Parallel.For(0, results.Length, i =>
        {
            for (var n = 0; n < 200; n++)
            {
                // Each index writes only its own slot, so the array needs no lock. The number i is
                // in both count and words, so data mixed up between threads would show in the
                // check below.
                results[i] = RecordJson.ToJson(RecordJson.FromJson<SampleRecord>($"{{\"count\":{i},\"words\":[\"{i}\"]}}"));
            }
        });

        for (var i = 0; i < results.Length; i++)
        {
            AssertFields(RecordJson.FromJson<SampleRecord>(results[i]), $"{{\"count\":{i},\"words\":[\"{i}\"]}}");
        }
    }

    /// <summary>
    /// Compares raw JSON text, so expectedFields must be spelled as ToJson writes it: 3 matches,
    /// 3.0 does not. A key that is missing from DefaultsJson is never compared.
    /// </summary>
    private static void AssertFields(SampleRecord record, string expectedFields)
    {
        using var actual = JsonDocument.Parse(RecordJson.ToJson(record));
        using var defaults = JsonDocument.Parse(DefaultsJson);
        using var expected = JsonDocument.Parse(expectedFields);
        foreach (var field in defaults.RootElement.EnumerateObject())
        {
            var want = expected.RootElement.TryGetProperty(field.Name, out var e) ? e.GetRawText() : field.Value.GetRawText();
            Assert.True(
                want == actual.RootElement.GetProperty(field.Name).GetRawText(),
                $"{field.Name}: expected {want}, got {actual.RootElement.GetProperty(field.Name).GetRawText()}");
        }
    }
}
