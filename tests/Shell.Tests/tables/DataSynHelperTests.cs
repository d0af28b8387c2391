/*
 * Checks the reader that fills plain objects from JSON by field, together with the writer, the
 * clone and the lookup helpers around it. The small classes at the top supply the field types to
 * be read, and their initial values show whether a member was replaced or left alone. A member
 * that cannot be read is logged and skipped while the rest are still filled, so these tests
 * compare both the object and the error lines captured by the host. Broken JSON and a field type
 * without support throw instead.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace Shell.Tests.tables;

public enum Kind { Zero, One, Two }

public sealed class Inner
{
    public string name = "";
    public int n;
}

public sealed class Record
{
    /// <summary>
    /// The initial values here and in names and scores make an untouched field distinguishable from
    /// one that was set to empty.
    /// </summary>
    public string text = "default";
    public long big;
    public int number;
    public float ratio;
    public double precise;
    public bool flag;
    public Kind kind;
    public short small;
    public List<string> names = ["untouched"];
    public List<int>? counts;
    public List<Inner>? inners;
    public Dictionary<string, int>? scores = new() { ["keep"] = 1 };
    public Dictionary<Kind, Inner>? byKind;
    public Inner? inner;
    /// <summary>
    /// Private on purpose of the test: the reader fills it too, and Hidden only exposes the result.
    /// </summary>
    private int hidden = 0;
    public int Hidden => hidden;
}

public sealed class NestedLists
{
    public List<List<int>>? grid;
    /// <summary>
    /// Comes after the unsupported field to show that reading goes on past it.
    /// </summary>
    public int after;
}

public sealed class WithHashtable
{
    public Hashtable? table;
}

public sealed class DataSynHelperTests : IDisposable
{
    private readonly TestHost _host = new();

    public DataSynHelperTests() => Logger.logLevel = Logger.LogerLevel.ERROR;

    public void Dispose()
    {
        // The log level is static and outlives the test, so it is set again here.
        Logger.logLevel = Logger.LogerLevel.EXCEPTION;
        _host.Dispose();
    }

    /// <summary>
    /// Cuts the logger's prefix up to and including the first "]:", so that messages can be
    /// compared exactly.
    /// </summary>
    private string[] Errors() => _host.Lines(LogType.Error).Select(l => l[(l.IndexOf("]:", StringComparison.Ordinal) + 2)..]).ToArray();

    [Fact]
    public void Every_field_kind_is_read_and_unknown_or_missing_members_change_nothing()
    {
        // Several values arrive in another form than their field: a quoted number, the text TRUE
        // for a bool, the number 2 for an enum, and an enum name as a dictionary key.
        var r = DataSynHelper.ToObject<Record>("""
            {"text":"hi","big":12,"number":"34","ratio":1.5,"precise":2.25,"flag":"TRUE","kind":2,"small":7,
             "counts":[1,2,3],"inners":[{"name":"a","n":1},null],"scores":{"x":5},"byKind":{"One":{"name":"k"}},
             "inner":{"name":"in","n":9},"hidden":4,"unknown":{"deep":[1]}}
            """)!;
        Assert.Equal(("hi", 12L, 34, 1.5f, 2.25, true, Kind.Two, (short)7), (r.text, r.big, r.number, r.ratio, r.precise, r.flag, r.kind, r.small));
        Assert.Equal(new[] { 1, 2, 3 }, r.counts);
        Assert.Equal("a", r.inners![0].name);
        // A null element keeps its place in the list.
        Assert.Null(r.inners[1]);
        Assert.Equal(5, r.scores!["x"]);
        // A dictionary with entries replaces the initial one; the two are not merged.
        Assert.False(r.scores.ContainsKey("keep"));
        Assert.Equal("k", r.byKind![Kind.One].name);
        Assert.Equal(9, r.inner!.n);
        Assert.Equal(4, r.Hidden);
        Assert.Equal(new[] { "untouched" }, r.names);
        // Neither the unknown member nor the missing names is worth a log line.
        Assert.Empty(_host.Console);
    }

    [Fact]
    public void Empty_and_null_members_follow_the_field_rules()
    {
        // The empty cases differ by type: an empty list replaces the initial list, an empty
        // dictionary leaves the initial one, a null string becomes empty text, and a null list or
        // object becomes null.
        var r = DataSynHelper.ToObject<Record>("""{"names":[],"counts":null,"scores":{},"text":null,"inner":null}""")!;
        Assert.Empty(r.names);
        Assert.Null(r.counts);
        Assert.Equal(1, r.scores!["keep"]);
        Assert.Equal("", r.text);
        Assert.Null(r.inner);
    }

    [Fact]
    public void A_bad_member_is_logged_and_skipped()
    {
        var r = DataSynHelper.ToObject<Record>("""{"big":"lots","counts":"oops","number":5}""")!;
        Assert.Equal(0L, r.big);
        Assert.Null(r.counts);
        Assert.Equal(5, r.number);
        var errors = Errors();
        // A bad primitive is reported twice, by the conversion and by the field assignment, and a
        // bad list once by the class, which makes three lines.
        Assert.Equal("FieldTypeHelper.ToPrimitiveValue转换类型错误，Type:System.Int64, Value:lots", errors[0]);
        Assert.Equal("FieldPrimitive赋值报错,Field:big, Json:lots", errors[1]);
        // Only the start is compared, because the line ends with the text of the error.
        Assert.StartsWith("ClassInfo[FromJson] erro when synData from serverList, class:Record fieldName:counts data:\"oops\" error:", errors[2]);
        Assert.Equal(3, errors.Length);
    }

    [Fact]
    public void Unsupported_nested_collections_are_reported_and_their_members_skipped()
    {
        var r = DataSynHelper.ToObject<NestedLists>("""{"grid":[[1]],"after":3}""")!;
        Assert.Null(r.grid);
        Assert.Equal(3, r.after);
        var errors = Errors();
        // The list field reports the unsupported element type first, then the class reports the
        // member it skipped.
        Assert.Equal("FieldList[FieldList] erro, DynData not support generic type list in List;", errors[0]);
        Assert.StartsWith("ClassInfo[FromJson] erro when synData from serverList, class:NestedLists fieldName:grid", errors[1]);
        // The empty object holds no table member, so it is the field's type that is refused, not
        // its data.
        Assert.Throws<NotSupportedException>(() => DataSynHelper.ToObject<WithHashtable>("{}"));
    }

    [Fact]
    public void Lists_primitives_empty_text_and_bad_json()
    {
        // Empty text gives an empty list for a list type but null for a class, as checked below.
        Assert.Empty(DataSynHelper.ToObject<List<Inner>>("")!);
        Assert.Equal(new[] { "a", "1" }, DataSynHelper.ToObject<List<string>>("""["a",1]"""));
        Assert.Null(DataSynHelper.ToObject<Inner>(""));
        Assert.Equal(42, DataSynHelper.ToObject("42", typeof(int)));
        // Any derived exception is accepted, since the JSON library throws a subclass of
        // JsonException for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => DataSynHelper.ToObject<Inner>("{not json"));
    }

    [Fact]
    public void Writing_and_cloning()
    {
        Assert.Equal("", DataSynHelper.ToJson(null));
        Assert.Equal("1.5", DataSynHelper.ToJson(1.5));
        // A bare string is returned as it is, without JSON quotes.
        Assert.Equal("text", DataSynHelper.ToJson("text"));
        Assert.Equal("""{"k":"值 & = x"}""", Util.ToJson(new Dictionary<string, string> { ["k"] = "值 & = x" }));
        var original = new Record { text = "t", kind = Kind.One, inners = [new Inner { name = "deep", n = 2 }] };
        var copy = Util.Clone(original)!;
        // The list elements are copied too, so changing the clone's inner object leaves the source
        // alone.
        Assert.NotSame(original.inners[0], copy.inners![0]);
        Assert.Equal(("t", Kind.One, "deep", 2), (copy.text, copy.kind, copy.inners[0].name, copy.inners[0].n));
        Assert.Equal(0, copy.Hidden);
    }

    [Fact]
    public void JsonUtil_lookups()
    {
        var data = JsonNode.Parse("""{"a":1,"s":"x","f":"2.5"}""")!.AsObject();
        // Asking for no keys at all counts as false.
        Assert.False(JsonUtil.IsDataContainkeys(data));
        Assert.True(JsonUtil.IsDataContainkeys(data, "a", "s"));
        Assert.False(JsonUtil.IsDataContainkeys(data, out var missing, "a", "b"));
        Assert.Equal("b", missing);
        JsonUtil.IsDataContainkeys(data, out missing, "b", "c", "a");
        // A separator follows each missing key unless it is the last one asked for. Here the last
        // key, a, is present, so the text keeps its trailing separator; above, b was last and got
        // none.
        Assert.Equal("b, c, ", missing);
        // The default's type selects the type returned: the number 1 can be read as text, and the
        // text 2.5 as a float.
        Assert.Equal(("x", "1", "d"), (JsonUtil.TryGetValue(data, "s", "d"), JsonUtil.TryGetValue(data, "a", "d"), JsonUtil.TryGetValue(data, "z", "d")));
        Assert.Equal((2.5f, 1, 7), (JsonUtil.TryGetValue(data, "f", 0f), JsonUtil.TryGetValue(data, "a", 0), JsonUtil.TryGetValue(data, "z", 7)));
    }
}
