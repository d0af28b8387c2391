/*
 * Provides the C# types that tests expose to Lua scripts, covering overloads, optional, ref and
 * out parameters, delegates, events, extension methods, structs, nested and generic types. Tests
 * register a type with a LuaState and reach it by its full name, such as Fixture.Zoo.Calc. Many
 * methods return text that tells which overload ran or which arguments arrived, so a test can
 * assert on a string. Static members such as Animal.Created, Calc.Stored and Journal.Lines belong
 * to the process and outlive a single LuaState.
 */
namespace Fixture.Zoo
{
    /// <summary>
    /// The values have gaps, so a value and its position differ: Happy is second but equals 3.
    /// </summary>
    public enum Mood { Calm = 0, Happy = 3, Angry = 7 }

    public class Animal
    {
        public static int Created;
        public static int Tally;
        public const int MaxLegs = 8;

        public string Name;
        public Animal() : this("nobody") { }
        /// <summary>
        /// The parameterless constructor and Dog both chain to this one, so Created rises once per
        /// animal of either kind. Nothing here resets it, so compare differences and not absolute
        /// counts.
        /// </summary>
        public Animal(string name) { Name = name; Created++; }
        public int Legs { get; set; } = 4;
        public Mood Mood { get; set; }
        public int ReadOnlyAge => 3;
        public virtual string Speak() => "...";
        public string Greet(Animal other) => Name + " greets " + other.Name;
        public override string ToString() => "Animal(" + Name + ")";
        public static string Describe(Animal a) => a.Name + " with " + a.Legs + " legs";
        public int Failing => throw new InvalidOperationException("cannot read Failing");
    }

    public class Dog : Animal
    {
        public Dog(string name) : base(name) { }
        public override string Speak() => "woof";
        public string Fetch(string what) => Name + " fetched " + what;
        /// <summary>
        /// Creating this dog also raises Animal.Created by one, at whatever moment the static
        /// initialiser of Dog runs.
        /// </summary>
        public static Dog Shared { get; } = new("rex");
        /// <summary>
        /// As a plain delegate field this can be assigned, read and invoked from outside, whereas
        /// Wagged, being an event, lets outside code only add and remove handlers.
        /// </summary>
        public Action<string>? OnBark;
        public void Bark() => OnBark?.Invoke(Name);
        public event Action<int>? Wagged;
        public void Wag(int times) => Wagged?.Invoke(times);
    }

    /// <summary>Extension methods the scripts call as methods of the animal (<c>dog:Rename('x')</c>).</summary>
    public static class AnimalTricks
    {
        public static string Rename(this Animal a, string name) { a.Name = name; return a.Name; }
        /// <summary>
        /// Joins both parts with a space and forwards to the other overload, so Rename("a", "b")
        /// stores and returns "a b".
        /// </summary>
        public static string Rename(this Animal a, string first, string last) => Rename(a, first + " " + last);
        public static string Sit(this Dog d, int times = 1) => d.Name + " sat " + times;
    }

    public interface IKeeper
    {
        string Keep(Animal a);
    }

    /// <summary>
    /// The class is not public, so callers outside the assembly reach Keep only through IKeeper, on
    /// the instance that Calc.Keeper returns.
    /// </summary>
    internal sealed class HiddenKeeper : IKeeper
    {
        public string Keep(Animal a) => "kept " + a.Name;
    }

    public delegate string Formatter(int value, string unit);

    /// <summary>A log-like static method whose calls a test skips.</summary>
    public static class Journal
    {
        public static readonly List<string> Lines = new();
        /// <summary>
        /// The text goes through string.Format, so a placeholder without a matching argument throws
        /// FormatException and adds no line.
        /// </summary>
        public static void Write(string text, params object[] args) => Lines.Add(string.Format(text, args));
    }

    public static class Calc
    {
        /// <summary>
        /// The prefix names the overload that ran: Add(1, 2) gives "int:3", which tells it apart
        /// from the double version's "double:3".
        /// </summary>
        public static string Add(int a, int b) => "int:" + (a + b);
        /// <summary>
        /// The invariant culture keeps the decimal separator a point on every machine.
        /// </summary>
        public static string Add(double a, double b) => "double:" + (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string Add(string a, string b) => "string:" + a + b;
        public static string Add(Animal a, int b) => "animal:" + a.Name + b;
        /// <summary>
        /// A Dog also fits the Animal overload, so the "dog:" prefix shows that the more specific
        /// parameter type won.
        /// </summary>
        public static string Add(Dog a, int b) => "dog:" + a.Name + b;
        public static int Sum(params int[] values) => values.Sum();
        public static string Optional(int a, string b = "dflt", Mood m = Mood.Happy) => a + b + m;
        /// <summary>
        /// The out value is set in both cases: 7 returns false with half = 3, and 8 returns true
        /// with half = 4.
        /// </summary>
        public static bool TryHalf(int value, out int half)
        {
            half = value / 2;
            return value % 2 == 0;
        }
        public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
        public static void Fail() => throw new InvalidOperationException("bad state");
        public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Happy : Mood.Angry;
        public static IKeeper Keeper() => new HiddenKeeper();
        /// <summary>
        /// Calls f synchronously with indexes from 1, so Each(3, f) passes 1, 2 and 3 before
        /// returning. With n of zero or less f is not called and the result is still "done". An
        /// exception from f ends the loop and reaches the caller.
        /// </summary>
        public static string Each(int n, Action<int, string> f)
        {
            for (int i = 1; i <= n; i++) f(i, "item" + i);
            return "done";
        }
        public static string Format(Formatter f) => f(42, "kg");
        public static Func<int, int> MakeAdder(int n) => x => x + n;
        public static int Apply(Func<int, int> f, int x) => f(x);
        public static Action? Stored;
        public static void CallStored() => Stored?.Invoke();
        public static byte[] Bytes(int n) => Enumerable.Range(0, n).Select(i => (byte)i).ToArray();
        public static int Length(byte[] b) => b.Length;
        public static long Big() => long.MaxValue;
        public static int[] Numbers() => [10, 20, 30];
        public static int SumArray(int[] values) => values.Sum();
        public static string Join(string[] parts) => string.Join("|", parts);
        public static int? MaybeInt(bool give) => give ? 5 : null;
        /// <summary>
        /// The arms share no common type, so each value is boxed as its own type: 0 yields a boxed
        /// int, not a double.
        /// </summary>
        public static object Boxed(int which) => which switch { 0 => 1, 1 => 1.5, 2 => "s", 3 => true, _ => new Vec3(1, 2, 3) };
        public static Type TypeName(Type t) => t;
        /// <summary>
        /// Compares identity, so two separate boxes of the same number are not the same, nor are
        /// two distinct objects with equal content.
        /// </summary>
        public static bool Same(object a, object b) => ReferenceEquals(a, b);
    }

    /// <summary>Members that take maps, lists and arrays, which scripts fill from tables.</summary>
    public static class Tables
    {
        /// <summary>
        /// Sorting by ordinal key makes the text independent of the map's enumeration order: b=2
        /// and a=1 give "a=1,b=2".
        /// </summary>
        public static string Pairs(IReadOnlyDictionary<string, string> map) =>
            string.Join(",", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        public static int Total(Dictionary<string, int> map) => map.Values.Sum();
        public static string Items(List<int> items) => string.Join(",", items);
        public static string Names(IReadOnlyList<string> names) => string.Join("|", names);
        /// <summary>
        /// Null arguments are written as "nil", so gaps remain visible: Format("f", 1, null) gives
        /// "f:1,nil".
        /// </summary>
        public static string Format(string format, params object?[] args) => format + ":" + string.Join(",", args.Select(a => a ?? "nil"));
        public static int Arrays(params int[][] arrays) => arrays.Length;
        public static List<string> Kept { get; set; } = [];
    }

    public struct Vec3
    {
        public float x, y, z;
        public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
        public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
        public static Vec3 zero => default;
        /// <summary>
        /// Changes the receiver in place, so calling it on a copy leaves the source untouched. The
        /// static overload of the same name returns a new vector instead.
        /// </summary>
        public void Scale(float f) { x *= f; y *= f; z *= f; }
        public static Vec3 Scale(Vec3 v, float f) => new(v.x * f, v.y * f, v.z * f);
        public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
        public static Vec3 operator *(Vec3 a, float f) => new(a.x * f, a.y * f, a.z * f);
        public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
        /// <summary>
        /// Vectors are equal when their squared distance is below 1e-10, which means closer than
        /// about 0.00001. Equality is therefore not transitive across a chain of near neighbours.
        /// </summary>
        public static bool operator ==(Vec3 a, Vec3 b) => (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z) < 1e-10f;
        public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
        public override readonly bool Equals(object? o) => o is Vec3 v && this == v;
        /// <summary>
        /// Since == is approximate, equal vectors can differ in their components. A constant is
        /// what keeps their hash codes equal, at the price of putting all vectors in one hash
        /// bucket.
        /// </summary>
        public override readonly int GetHashCode() => 0;
        public override readonly string ToString() => $"({x}, {y}, {z})";
        /// <summary>
        /// Operand order sets the sign: (1,0,0) with (0,1,0) gives (0,0,1), and swapping them gives
        /// (0,0,-1).
        /// </summary>
        public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    }

    public class Transformish
    {
        /// <summary>
        /// As a field, this can be changed component by component in C#. Scaled is a property whose
        /// getter returns a copy, so a changed copy must be assigned back.
        /// </summary>
        public Vec3 position;
        public Vec3 Scaled { get; set; } = new(1, 1, 1);
        public List<string> Tags { get; } = ["a", "b"];
    }

    public struct Labelled
    {
        public string Label;
        public int Count;
        public void Bump() => Count++;
    }

    public class Outer
    {
        public class Inner
        {
            public static string Where() => "inner";
        }
    }

    public class Generic<T>
    {
        public static string Name() => typeof(T).Name;
    }
}

/// <summary>
/// Declared outside any namespace, so its full name is just GlobalTool.
/// </summary>
public static class GlobalTool
{
    public static string Hello(string who) => "hello " + who;
    public static string Secret() => "hidden";
}
