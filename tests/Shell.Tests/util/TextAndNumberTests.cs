/*
 * Checks text, clock, big-integer and collection helpers, mostly by comparing fixed inputs with
 * exact results. Nearly all are plain calls without shared state. The exceptions are the clock
 * test, which changes the static server time and has to put it back, and the iteration test, which
 * needs a TestHost to capture what is logged.
 */
using CS;
using Quince.TinyNet;

namespace Shell.Tests.util;

public sealed class TextAndNumberTests
{
    [Fact]
    public void Display_length_and_revision()
    {
        // A Chinese character counts as two: 1 + 1 + 2 = 4. With a limit of 3 it no longer fits
        // and is dropped whole.
        Assert.Equal(4, StringUtil.Length("ab中"));
        Assert.Equal(0, StringUtil.Length(null));
        Assert.Equal("ab", StringUtil.InputRevise("ab中", 3));
        Assert.Equal("ab中", StringUtil.InputRevise("ab中", 4));
    }

    [Fact]
    public void Placeholders()
    {
        // A placeholder without a matching argument stays as written, while a null argument
        // becomes empty text.
        Assert.Equal("x-y-x {2}", StringUtil.ToFormat("{0}-{1}-{0} {2}", "x", "y"));
        Assert.Equal("1.5|", StringUtil.ToFormat("{0}|{1}", 1.5, null));
        Assert.Equal("{0}", StringUtil.ToFormat("{0}"));
    }

    [Fact]
    public void Text_helpers()
    {
        Assert.True(StringUtil.HasChinese("abc汉"));
        Assert.False(StringUtil.HasChinese("abc"));
        Assert.Equal("1,234,567", StringUtil.numberToThousands(1234567));
        Assert.Equal(-1234, StringUtil.thousandthToNumber("-1,234.00"));
        Assert.Equal(0, StringUtil.thousandthToNumber(""));
        Assert.Equal("abc", StringUtil.RemoveAllSpaces(" a b c "));
        // Punctuation is removed in both its ASCII and its full-width Chinese forms; letters of
        // either script stay.
        Assert.Equal("ab中文", StringUtil.RemoverSpecificChar("a!b《中》，文…"));
        Assert.True(StringUtil.isEmpty(null));
        Assert.Equal("a-c", StringUtil.Replace("abc", "b", "-"));
        Assert.True(StringUtil.Contains("abc", "bc"));
    }

    [Fact]
    public void Clock_texts()
    {
        // 3725.9 seconds are 1 h 2 min 5 s, with the fraction cut off. The largest unit does not
        // wrap: minutes go on to 62 and hours to 27.
        Assert.Equal("01:02:05", TimeUtil.toTimeString(3725.9));
        Assert.Equal("62:05", TimeUtil.ToTimeStringMS(3725));
        Assert.Equal("27:00:00", TimeUtil.toTimeString(97200));
        var local = TimeUtil.ToDateTime(3_723_042L);
        // The expected text is built from the converted time, so the test does not depend on the
        // machine's time zone.
        Assert.Equal(TimeUtil.GetNowTimer(3_723_042L),
            $"{local.Hour:D2}:{local.Minute:D2}:{local.Second:D2}-042");
        // The argument type picks the unit: an int is seconds, a long is milliseconds. Dropping
        // the L would change the meaning of a literal.
        Assert.Equal(TimeUtil.ToDateTime(3723), TimeUtil.ToDateTime(3_723_000L));

        // Server time is set in milliseconds but the differences take seconds: this is second
        // 1,000,000,000, so the two calls below lie 60 seconds after and 5 seconds before it.
        HeartBeat.SetServerTime(1_000_000_000_000);
        Assert.Equal(60, TimeUtil.timeDifferenceInt(1_000_000_060));
        Assert.Equal("-05", TimeUtil.timeDifference(999_999_995));
        Assert.Equal(TimeUtil.ToDateTime(1_000_000_000_000L), TimeUtil.GetServerMescTime());
        Assert.Matches(@"^\d\d:\d\d:\d\d$", TimeUtil.GetServerTimeString());
        Assert.Matches(@"^\d{8}-\d\d$", TimeUtil.GetLocalNowHourData());
        Assert.Matches(@"^\d{1,2}\.\d{1,2} \d\d:\d\d$", TimeUtil.GetNowTimer1());
        // The two clocks are read one after the other and may fall on either side of a second,
        // hence the margin of one.
        Assert.InRange(TimeUtil.GetTotalMilliseconds() / 1000 - TimeUtil.GetTotalSeconds(), -1, 1);
        // The server time is static and outlives this test, so it is set back to the present.
        HeartBeat.SetServerTime(TimeUtil.GetTotalMilliseconds());
    }

    /// <summary>
    /// Division cuts toward zero and the remainder takes the sign of the dividend: -7 = 2 * -3 - 1.
    /// The last row is far beyond 64 bits.
    /// </summary>
    [Theory]
    [InlineData("-7", "2", "-3", "-1")]
    [InlineData("7", "-2", "-3", "1")]
    [InlineData("123456789012345678901234567890", "10", "12345678901234567890123456789", "0")]
    public void Big_integer_division(string a, string b, string quotient, string remainder)
    {
        var x = new MyBigInteger(a);
        var y = new MyBigInteger(b);
        Assert.Equal(quotient, MyBigInteger.Divide(x, y).ToString());
        Assert.Equal(remainder, MyBigInteger.Mod(x, y).ToString());
    }

    [Fact]
    public void Big_integer_arithmetic()
    {
        // A float loses its fraction toward zero, so -3.9 becomes -3 and not -4.
        var a = new MyBigInteger(-3.9f);
        Assert.Equal("-3", a.ToString());
        Assert.Equal("1267650600228229401496703205376", MyBigInteger.Pow(new MyBigInteger(2), 100).ToString());
        Assert.Equal("3", MyBigInteger.Abs(a).ToString());
        Assert.Equal("-1", MyBigInteger.Plus(a, new MyBigInteger(2)).ToString());
        Assert.Equal("-5", MyBigInteger.Subtract(a, new MyBigInteger(2)).ToString());
        Assert.Equal("-6", MyBigInteger.Multiply(a, new MyBigInteger(2)).ToString());
        Assert.Equal(-1, MyBigInteger.Compare(a, new MyBigInteger(0)));
        // Same compares values, so a number built from an int equals one built from text.
        Assert.True(MyBigInteger.Same(MyBigInteger.Max(a, new MyBigInteger(5)), new MyBigInteger("5")));
        Assert.Equal("-3", MyBigInteger.Min(a, new MyBigInteger(5)).ToString());
    }

    [Fact]
    public void ForEach_goes_on_after_a_failing_item()
    {
        using var host = new TestHost();
        var seen = new List<object?>();
        GameObjectExtension.ForEach(new[] { 1, 2, 3 }, x =>
        {
            if ((int)x! == 2) throw new InvalidOperationException("second fails");
            seen.Add(x);
        });
        Assert.Equal(new object[] { 1, 3 }, seen);
        // Exactly one line is logged for the failing item, ending in the exception's message;
        // items 1 and 3 are still visited.
        Assert.EndsWith("]:second fails", Assert.Single(host.Lines()));
        Assert.Equal(new object?[] { 2, 3 }, GameObjectExtension.Filter(new[] { 1, 2, 3 }, x => (int)x! > 1));
        Assert.Empty(GameObjectExtension.ToList(null));
        Exception? handed = null;
        // The exception goes to the second callback and does not leave SafeRun; otherwise the
        // assertion below would not be reached.
        GameUtil.SafeRun(() => throw new InvalidOperationException("safe"), e => handed = e);
        Assert.Equal("safe", handed!.Message);
    }
}
