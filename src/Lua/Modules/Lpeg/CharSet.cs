/*
 * Keeps 256 membership bits in four 64-bit words, byte c being bit c & 63 of word c >> 6. Add
 * changes the set in place, while the set operations return new values and leave their operands
 * alone. Equality and hashing cover all four words, which lets the compiler use a set as a
 * dictionary key and store equal sets once.
 */
namespace LuaRuntime.Modules.Lpeg;

/// <summary>A set of byte values, one bit per byte, as used by character classes and first-character analysis.</summary>
internal struct CharSet : IEquatable<CharSet>
{
    public ulong W0, W1, W2, W3;

    public static CharSet Full => new() { W0 = ulong.MaxValue, W1 = ulong.MaxValue, W2 = ulong.MaxValue, W3 = ulong.MaxValue };

    public static CharSet Single(byte c)
    {
        var set = new CharSet();
        set.Add(c);
        return set;
    }

    public static CharSet Range(byte from, byte to)
    {
        var set = new CharSet();
        // The counter is an int because a byte would wrap from 255 to 0 and never pass an upper
        // bound of 255. The result is empty when from is greater than to.
        for (var c = (int)from; c <= to; c++)
        {
            set.Add((byte)c);
        }
        return set;
    }

    public readonly bool Contains(byte c) => ((Word(c >> 6) >> (c & 63)) & 1) != 0;

    public void Add(byte c)
    {
        // For 'A', 65, the shift picks W1 and the mask gives bit 1.
        var bit = 1UL << (c & 63);
        switch (c >> 6)
        {
            case 0: W0 |= bit; break;
            case 1: W1 |= bit; break;
            case 2: W2 |= bit; break;
            default: W3 |= bit; break;
        }
    }

    public readonly CharSet Union(CharSet other) =>
        new() { W0 = W0 | other.W0, W1 = W1 | other.W1, W2 = W2 | other.W2, W3 = W3 | other.W3 };

    public readonly CharSet Intersect(CharSet other) =>
        new() { W0 = W0 & other.W0, W1 = W1 & other.W1, W2 = W2 & other.W2, W3 = W3 & other.W3 };

    public readonly CharSet Except(CharSet other) =>
        new() { W0 = W0 & ~other.W0, W1 = W1 & ~other.W1, W2 = W2 & ~other.W2, W3 = W3 & ~other.W3 };

    public readonly CharSet Complement() => new() { W0 = ~W0, W1 = ~W1, W2 = ~W2, W3 = ~W3 };

    public readonly bool IsFull => (W0 & W1 & W2 & W3) == ulong.MaxValue;

    public readonly bool IsEmpty => (W0 | W1 | W2 | W3) == 0;

    /// <summary>
    /// An empty set is disjoint from every set, itself included.
    /// </summary>
    public readonly bool IsDisjoint(CharSet other) => Intersect(other).IsEmpty;

    /// <summary>True when the set holds exactly one byte, given in <paramref name="c"/>.</summary>
    public readonly bool IsSingle(out byte c)
    {
        c = 0;
        var count = System.Numerics.BitOperations.PopCount(W0) + System.Numerics.BitOperations.PopCount(W1)
                    + System.Numerics.BitOperations.PopCount(W2) + System.Numerics.BitOperations.PopCount(W3);
        if (count != 1)
        {
            return false;
        }
        for (var w = 0; w < 4; w++)
        {
            var word = Word(w);
            if (word != 0)
            {
                // Only one word is nonzero here, so c is assigned once: bit 1 of W1 gives 1 * 64 +
                // 1 = 65.
                c = (byte)(w * 64 + System.Numerics.BitOperations.TrailingZeroCount(word));
            }
        }
        return true;
    }

    /// <summary>
    /// An index other than 0, 1 or 2 reads W3 instead of failing.
    /// </summary>
    public readonly ulong Word(int index) => index switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 };

    public readonly bool Equals(CharSet other) => W0 == other.W0 && W1 == other.W1 && W2 == other.W2 && W3 == other.W3;

    public override readonly bool Equals(object? obj) => obj is CharSet other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(W0, W1, W2, W3);
}
