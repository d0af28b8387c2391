/*
 * Wraps one BigInteger that is set at construction and never changed, so an instance can be
 * shared. The static methods unwrap their operands, compute, and mostly wrap the result through
 * the private constructor. The == operator is not overloaded and compares references; Same and
 * Compare look at the values.
 */
using System.Globalization;
using System.Numerics;

namespace CS;

/// <summary>An arbitrary-precision signed integer for the game's large numbers; every operation returns a new value.</summary>
public sealed class MyBigInteger
{
    private readonly BigInteger _value;

    private MyBigInteger(BigInteger value) => _value = value;

    /// <summary>
    /// Takes digits with an optional leading sign: "-42" parses, while "1,000", " 5" and "1e3"
    /// throw a FormatException.
    /// </summary>
    public MyBigInteger(string value) => _value = BigInteger.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>From a float, truncated toward zero.</summary>
    public MyBigInteger(float value) => _value = new BigInteger(value);

    public MyBigInteger(int value) => _value = value;

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    public static MyBigInteger Plus(MyBigInteger a, MyBigInteger b) => new(a._value + b._value);
    public static MyBigInteger Subtract(MyBigInteger a, MyBigInteger b) => new(a._value - b._value);
    public static MyBigInteger Multiply(MyBigInteger a, MyBigInteger b) => new(a._value * b._value);

    /// <summary>The quotient, truncated toward zero.</summary>
    public static MyBigInteger Divide(MyBigInteger a, MyBigInteger b) => new(BigInteger.Divide(a._value, b._value));

    /// <summary>The remainder, with the sign of <paramref name="a"/>.</summary>
    public static MyBigInteger Mod(MyBigInteger a, MyBigInteger b) => new(BigInteger.Remainder(a._value, b._value));

    /// <summary>
    /// A negative exponent throws; an exponent of 0 gives 1, even for a zero base.
    /// </summary>
    public static MyBigInteger Pow(MyBigInteger a, int b) => new(BigInteger.Pow(a._value, b));
    /// <summary>
    /// Hands back an operand itself, not a copy; on a tie that is a.
    /// </summary>
    public static MyBigInteger Max(MyBigInteger a, MyBigInteger b) => a._value >= b._value ? a : b;
    public static MyBigInteger Min(MyBigInteger a, MyBigInteger b) => a._value <= b._value ? a : b;
    public static MyBigInteger Abs(MyBigInteger a) => new(BigInteger.Abs(a._value));
    public static bool Same(MyBigInteger a, MyBigInteger b) => a._value == b._value;
    /// <summary>
    /// CompareTo promises only a sign, so the result is narrowed to exactly 1, 0 or -1.
    /// </summary>
    public static int Compare(MyBigInteger a, MyBigInteger b) => a._value.CompareTo(b._value) switch { > 0 => 1, < 0 => -1, _ => 0 };
}
