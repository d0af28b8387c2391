/*
 * Checks the conversion of Lua tables into typed C# arrays and string-keyed dictionaries. Inputs
 * are written as Lua expressions and evaluated by Table, so values carry the types Lua itself
 * gives them. The last test sends a bad value through a registered C# method to see the failure
 * come back as a script error.
 */
using Engine;
using LuaRuntime;

namespace Shell.Tests.script;

public sealed class LuaTypeUtilTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LuaState _lua = ScriptFixture.ScriptState();

    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// The caller receives a live handle into _lua, so the state must still be open when the table
    /// is converted.
    /// </summary>
    private LuaTable Table(string expression) => (LuaTable)_lua.DoString("return " + expression, "table")[0]!;

    [Fact]
    public void Empty_tables_give_empty_arrays_and_dictionaries()
    {
        Assert.Empty(LuaTypeUtil.ToArray<string>(Table("{}")));
        Assert.Empty(LuaTypeUtil.ToDictionary<object>(Table("{}")));
        Assert.Empty(LuaTypeUtil.ToDictionary<object>(null));
    }

    [Fact]
    public void Strings_are_the_values_text_form_exactly_as_lua_writes_it()
    {
        const string values = "{ 'a', 'b', 'c', 3, 3.0, 1.5, -0.0, 1e15, 2^53, 1e100, 0.1, 1/3, 1e-5, math.huge, -math.huge, true, false }";
        var lua = _lua.DoString($"local t, out = {values}, {{}} for i, v in ipairs(t) do out[i] = tostring(v) end return out", "texts");
        // The expected texts come from Lua's own tostring, so number formatting is compared with
        // the interpreter and not with a copied list. The literal check at the end guards against
        // both sides being wrong alike.
        var expected = ((LuaTable)lua[0]!).ToArray<string>();
        Assert.Equal(expected, LuaTypeUtil.ToArray<string>(Table(values)));
        Assert.Equal(new[] { "a", "b", "c", "3", "3.0", "1.5" }, expected[..6]);
    }

    [Fact]
    public void Integers_parse_the_text_form_an_integral_float_counts_and_anything_else_is_zero()
    {
        // 3.0 gives 3 and ' -4 ' gives -4 despite its spaces. 1.5, 'x', true and NaN give 0, and
        // so does 2^40, which is integral but beyond the range of int.
        Assert.Equal(new[] { 1, 3, 0, 12, -4, 0, 0, 0, 0 },
            LuaTypeUtil.ToArray<int>(Table("{ 1, 3.0, 1.5, '12', ' -4 ', 'x', true, 2^40, 0/0 }")));
    }

    [Fact]
    public void Vectors_and_objects_must_be_of_the_asked_type()
    {
        var vectors = LuaTypeUtil.ToArray<Vector3>(Table("{ Engine.Vector3.New(1, 2, 3), Engine.Vector3.up }"));
        Assert.Equal(new[] { new Vector3(1, 2, 3), Vector3.up }, vectors);
        // A plain table of three numbers is not taken for a vector; one wrong entry fails the
        // whole conversion.
        Assert.Throws<InvalidCastException>(() => LuaTypeUtil.ToArray<Vector3>(Table("{ Engine.Vector3.one, {1, 2, 3} }")));

        var objects = LuaTypeUtil.ToArray<GameObject>(Table("{ Engine.GameObject.New('a'), Engine.GameObject.New('b') }"));
        Assert.Equal(new[] { "a", "b" }, objects.Select(o => o.name));
        Assert.Throws<InvalidCastException>(() => LuaTypeUtil.ToArray<GameObject>(Table("{ 'a' }")));
    }

    [Fact]
    public void Dictionaries_key_by_text_form_refuse_clashing_keys_and_release_the_table()
    {
        var table = Table("{ level = 3, name = 'mine', [7] = true, [1.5] = 'x' }");
        var d = LuaTypeUtil.ToDictionary<object>(table);
        // Keys become text, so 7 is "7" and 1.5 is "1.5", while object values keep their Lua type:
        // the integer 3 arrives as a long.
        Assert.Equal(new Dictionary<string, object> { ["level"] = 3L, ["name"] = "mine", ["7"] = true, ["1.5"] = "x" }, d);
        // The conversion disposes the table it was given, so a caller cannot use the handle
        // afterwards.
        Assert.Throws<ObjectDisposedException>(() => table.Length);

        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x" }, LuaTypeUtil.ToDictionary<string>(Table("{ a = 1, b = 'x' }")));
        // The integer 1 and the string '1' are different keys in Lua but share the text form "1".
        Assert.Throws<ArgumentException>(() => LuaTypeUtil.ToDictionary<object>(Table("{ [1] = 'a', ['1'] = 'b' }")));
        Assert.Throws<InvalidCastException>(() => LuaTypeUtil.ToDictionary<GameObject>(Table("{ a = 1 }")));
    }

    public static class TableSink
    {
        public static int Count(LuaTable points) => LuaTypeUtil.ToArray<Vector3>(points).Length;
    }

    [Fact]
    public void A_wrong_value_fails_the_script_call_that_handed_the_table_over()
    {
        // The type has to be registered before the chunk runs, since the script finds it by its
        // LuaPath.
        _lua.Types.Register(typeof(TableSink), new TypeExport { LuaPath = "TableSink" });
        Assert.Equal(new object[] { 1L }, _lua.DoString("return TableSink.Count({ Engine.Vector3.zero })", "sink"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("TableSink.Count({ 'here' })", "Game/Path"));
        // The exception is raised in C#, yet the message must name the calling script's line and
        // the 1-based entry at fault.
        Assert.Contains("Game/Path:1:", e.Message);
        Assert.Contains("entry 1 of the table is not a Vector3", e.Message);
    }
}
