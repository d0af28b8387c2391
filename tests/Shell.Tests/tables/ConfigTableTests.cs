/*
 * Checks how text fields of a configuration table become typed values, which messages bad fields
 * raise, and how rows are stored as bytes. The conversions are tested alone, and the byte format
 * by writing rows, looking at the length prefixes and parsing the rows back.
 */
namespace Shell.Tests.Tables;

public class ConfigTableTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("2", false)]
    [InlineData("", false)]
    public void Bool_is_true_only_for_one(string field, bool expected) => Assert.Equal(expected, TableToType.ToBool(field));

    [Fact]
    public void Lists_and_objects_follow_their_separators()
    {
        Assert.Equal(new[] { 1, 2, 3 }, TableToType.ToListInt("1|2|3"));
        Assert.Empty(TableToType.ToListInt(""));
        Assert.Equal(new[] { "a", "", "b" }, TableToType.ToListString("a||b"));
        // Objects are separated by a double bar and their members by a comma, whereas simple lists
        // use a single bar.
        var pairs = TableToType.ToListObject<KeyValue>("a,1||b,2");
        Assert.Equal(new[] { "a,1", "b,2" }, pairs.Select(p => p.ToString()));
        // An empty field on its own is 0, but an empty item inside an integer list is an error, as
        // the next test shows.
        Assert.Equal(0, TableToType.ToInt(""));
        Assert.Equal(DayOfWeek.Tuesday, TableToType.ToEnum<DayOfWeek>("2"));
    }

    [Fact]
    public void Bad_fields_raise_their_messages()
    {
        Assert.Equal("x不能转换为int类型", Assert.Throws<FormatException>(() => TableToType.ToInt("x")).Message);
        // The list's message wraps that of the failing item. The item here is the empty text
        // between the bars, so nothing stands before the inner message.
        Assert.Equal("1||2不能转换为List<int>类型-->不能转换为int类型", Assert.Throws<FormatException>(() => TableToType.ToListInt("1||2")).Message);
        Assert.Equal("q不能转换为枚举DayOfWeek类型", Assert.Throws<FormatException>(() => TableToType.ToEnum<DayOfWeek>("q")).Message);
        Assert.StartsWith("a不能转换为List<KeyValue>类型-->a不能转换为KeyValue类型-->", Assert.Throws<FormatException>(() => TableToType.ToListObject<KeyValue>("a")).Message);
    }

    [Fact]
    public void Rows_round_trip_through_the_table_format_with_long_Utf8_rows()
    {
        var rows = new[] { "1\t中文\t1", new string('x', 300) + "\tä" };
        var bytes = ConfigTable.Write(rows);
        Assert.Equal(2, BitConverter.ToInt32(bytes, 0));
        // After the four-byte row count comes the first row's length: four ASCII bytes and two
        // characters of three bytes each make 10. The row fills bytes 5 to 14, so the next length
        // starts at 15.
        Assert.Equal(10, bytes[4]);
        // The second row is 303 bytes of UTF-8: its length takes two 7-bit groups, low group first.
        Assert.Equal(new byte[] { 0xAF, 0x02 }, bytes[15..17]);
        Assert.Equal(rows, ConfigTable.ParseRows(bytes));
        // Without the count the bytes begin with the row's own length, which is the form
        // ParseSingleRow reads.
        Assert.Equal(rows[0], ConfigTable.ParseSingleRow(ConfigTable.Write(new[] { rows[0] }, withCount: false)));
    }
}
