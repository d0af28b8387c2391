/*
 * Checks how C# types appear to Lua scripts: naming, overload choice, conversion of values both
 * ways, errors and object lifetime. The first class registers a common set of fixture types in a
 * new LuaState for each test; a test then runs a chunk and compares what comes back, where Lua
 * integers arrive as long and floats as double. The second class makes its own states, because
 * there the registration itself, and the moment a type gets bound, is under test. Static members
 * of the fixtures outlive a state, so several tests set or clear them around their work.
 */
using Fixture.Zoo;
using LuaRuntime;

namespace Lua.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so globals set by one chunk do not reach
/// another case.
/// </summary>
public class BindingTests : IDisposable
{
    private readonly LuaState lua = new();

    public BindingTests()
    {
        // Outer.Inner is registered without Outer and Generic as a closed type; the path tests
        // below rely on both. AnimalTricks is left out because its extension methods are
        // registered by the test that needs them.
        foreach (var t in new[] { typeof(Animal), typeof(Dog), typeof(Mood), typeof(Calc), typeof(Vec3), typeof(IKeeper),
                     typeof(Transformish), typeof(Labelled), typeof(Outer.Inner), typeof(Generic<int>), typeof(Formatter),
                     typeof(List<string>), typeof(Tables) })
            lua.Types.Register(t);
        // Leaving Secret out makes it read as nil in Lua, like a name that does not exist.
        lua.Types.Register(typeof(GlobalTool), TypeExport.Excluding("Secret"));
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing, so null here cannot tell a
    /// returned nil from no result.
    /// </summary>
    private object? Eval(string chunk) => lua.DoString(chunk, "test").FirstOrDefault();

    [Theory]
    [InlineData("return Fixture.Zoo.Outer.Inner.Where()", "inner")]
    [InlineData("return GlobalTool.Hello('you')", "hello you")]
    [InlineData("return Fixture.Zoo.Generic_int.Name()", "Int32")]
    [InlineData("return GlobalTool.Secret", null)]
    [InlineData("return type(Fixture.Zoo.Animal)", "table")]
    public void Types_sit_under_their_namespace_path(string chunk, object? expected) => Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Extensions are added after their types were registered and must still be found. Those on a
    /// base type and on a derived one stay apart: Sit works on a Dog but reads as nil on an Animal.
    /// A missing argument takes its default, so Sit() counts 1, and the class's own Speak is
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("return Dog.New('a'):Rename('b')", "b")]
    [InlineData("return Animal.New('a'):Rename('b', 'c')", "b c")]
    [InlineData("return Dog.New('a'):Sit()", "a sat 1")]
    [InlineData("return Dog.New('a'):Sit(3)", "a sat 3")]
    [InlineData("return Animal.New('a').Sit", null)]
    [InlineData("return Dog.New('a'):Speak()", "woof")]
    public void Extension_methods_are_methods_of_the_types_they_extend(string chunk, object? expected)
    {
        lua.Types.RegisterExtensions(typeof(AnimalTricks));
        Assert.Equal(expected, Eval("local Animal, Dog = Fixture.Zoo.Animal, Fixture.Zoo.Dog\n" + chunk));
    }

    /// <summary>
    /// The Lua subtype steers the choice: 1, 2 picks the int overload, while 1.5, 2 picks double. A
    /// Dog takes the Dog overload over the Animal one. Out and ref values follow the result as
    /// extra returns: TryHalf(7) gives two values with 3 as the second, so 2 * 100 + 3 is 203, and
    /// Swap(1, 2) gives 2 and 1, hence 21.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Add(1, 2)", "int:3")]
    [InlineData("return Calc.Add(1.5, 2)", "double:3.5")]
    [InlineData("return Calc.Add('a', 'b')", "string:ab")]
    [InlineData("return Calc.Add(Animal.New('cat'), 1)", "animal:cat1")]
    [InlineData("return Calc.Add(Dog.New('fido'), 2)", "dog:fido2")]
    [InlineData("return Calc.Sum()", 0L)]
    [InlineData("return Calc.Sum(1, 2, 3)", 6L)]
    [InlineData("return Calc.Optional(1)", "1dfltHappy")]
    [InlineData("return Calc.Optional(1, 'x', Mood.Angry)", "1xAngry")]
    [InlineData("return Calc.Optional(1, 'x', 'Calm')", "1xCalm")]
    [InlineData("return select('#', Calc.TryHalf(7)) * 100 + select(2, Calc.TryHalf(7))", 203L)]
    [InlineData("return (Calc.TryHalf(8))", true)]
    [InlineData("local a, b = select(1, Calc.Swap(1, 2)) return a * 10 + b", 21L)]
    public void Overloads_are_chosen_by_argument_count_and_Lua_types(string chunk, object expected)
    {
        Assert.Equal(expected, Eval("local Calc, Animal, Dog, Mood = Fixture.Zoo.Calc, Fixture.Zoo.Animal, Fixture.Zoo.Dog, Fixture.Zoo.Mood\n" + chunk));
    }

    [Fact]
    public void Fields_properties_and_statics_read_and_write()
    {
        // Tally is static and may hold a value from another test, so it is set first; 1 plus the
        // script's 10 makes the 11 expected below.
        Animal.Tally = 1;
        Eval("""
            local Animal = Fixture.Zoo.Animal
            a = Animal.New('cat')
            a.Legs = 3
            a.Name = 'tom'
            a.Mood = Fixture.Zoo.Mood.Angry
            Animal.Tally = Animal.Tally + 10
            """);
        var a = Assert.IsType<Animal>(lua["a"]);
        Assert.Equal(("tom", 3, Mood.Angry, 11), (a.Name, a.Legs, a.Mood, Animal.Tally));
        Assert.Equal(8L, Eval("return Fixture.Zoo.Animal.MaxLegs"));
        Assert.Equal("tom with 3 legs", Eval("return Fixture.Zoo.Animal.Describe(a)"));
        // Enum values read back as integers: Angry is 7.
        Assert.Equal(7L, Eval("return a.Mood"));
        var e = Assert.Throws<LuaException>(() => Eval("a.ReadOnlyAge = 1"));
        Assert.Contains("ReadOnlyAge", e.Message);
        // Reading and writing an unknown member differ: a write raises an error, so a misspelt
        // assignment is noticed, while a read gives nil as on a plain table.
        Assert.Throws<LuaException>(() => Eval("a.Nope = 1"));
        Assert.Null(Eval("return a.Nope"));
    }

    /// <summary>
    /// The fixture's values are not consecutive: Happy is 3 and Angry is 7. Calc.Next(Mood.Happy)
    /// therefore returns 7, which shows that an enum result leaves C# as its number.
    /// </summary>
    [Fact]
    public void Enums_are_integers_with_name_helpers()
    {
        Assert.Equal(new object?[] { 3L, "Angry", 7L, 7L }, lua.DoString(
            "local Mood = Fixture.Zoo.Mood return Mood.Happy, Mood.ToString(7), Mood.ToInt('Angry'), Fixture.Zoo.Calc.Next(Mood.Happy)"));
    }

    /// <summary>
    /// One Dog is used through its own method, an inherited property and a method taking its base
    /// type, and tostring goes through ToString. The plain Animal at the end answers "..." to the
    /// same Speak, so "woof" is the override.
    /// </summary>
    [Fact]
    public void Derived_objects_see_base_members_and_overrides()
    {
        Assert.Equal(new object?[] { "woof", "rex fetched ball", 4L, "rex greets rex", "Animal(rex)", "..." }, lua.DoString("""
            local d = Fixture.Zoo.Dog.Shared
            return d:Speak(), d:Fetch('ball'), d.Legs, d:Greet(d), tostring(d), Fixture.Zoo.Animal.New():Speak()
            """));
    }

    /// <summary>
    /// The object Keeper returns is of a class that was not registered; its Keep method is found
    /// through IKeeper, which was.
    /// </summary>
    [Fact]
    public void Objects_of_unexported_classes_use_their_exported_interface()
    {
        Assert.Equal("kept rex", Eval("return Fixture.Zoo.Calc.Keeper():Keep(Fixture.Zoo.Dog.Shared)"));
    }

    [Fact]
    public void The_same_object_gives_the_same_userdata_and_collected_userdata_free_their_objects()
    {
        // rawequal ignores metamethods, so the first half proves one userdata per object, and Same
        // checks the identity again on the C# side.
        Assert.Equal(true, Eval("local D = Fixture.Zoo.Dog return rawequal(D.Shared, D.Shared) and Fixture.Zoo.Calc.Same(D.Shared, D.Shared)"));
        // Clears leftovers first, so the baseline counts live objects and can be compared exactly
        // at the end.
        lua.Collect();
        int before = lua.Objects.Count;
        Eval("for i = 1, 200 do local a = Fixture.Zoo.Animal.New('x' .. i) end");
        // Lua may collect part of the 200 while the loop still runs, so half of them is enough
        // here. What matters is that the count rises and, after a full collection, returns to the
        // baseline.
        Assert.True(lua.Objects.Count >= before + 100);
        lua.Collect();
        Assert.Equal(before, lua.Objects.Count);
    }

    [Fact]
    public void Exceptions_become_Lua_errors_with_the_message_and_the_script_position()
    {
        var r = lua.DoString("""
            local ok, e = pcall(Fixture.Zoo.Calc.Fail)
            local ok2, e2 = pcall(function()
              return Fixture.Zoo.Dog.Shared.Failing
            end)
            return e, e2
            """, "Game/Test");
        Assert.Equal("bad state", r[0]);
        Assert.Equal("Game/Test:3: cannot read Failing", r[1]);
        var fail = Assert.Throws<LuaException>(() => lua.DoString("Fixture.Zoo.Calc.Fail()", "Game/Fail"));
        // The original C# exception stays reachable as the inner exception after passing through
        // Lua.
        Assert.IsType<InvalidOperationException>(fail.InnerException);
        var e = Assert.Throws<LuaException>(() => lua.DoString("\nFixture.Zoo.Calc.Add({}, {})", "Game/Args"));
        Assert.StartsWith("Game/Args:2: bad argument #1 to 'Add'", e.Message);
        var e2 = Assert.Throws<LuaException>(() => lua.DoString("Fixture.Zoo.Calc.Next(1.5)", "Game/Args"));
        Assert.Equal("Game/Args:1: bad argument #1 to 'Next' (number has no integer representation)", e2.Message);
    }

    /// <summary>
    /// Throws 2000 C# exceptions across the Lua boundary while making 2000 objects to collect, then
    /// forces a .NET collection and its finalizers. The plain call at the end shows that the state
    /// still works.
    /// </summary>
    [Fact]
    public void Errors_in_CSharp_keep_the_process_healthy_under_garbage_collection()
    {
        lua.DoString("""
            for i = 1, 2000 do
              pcall(Fixture.Zoo.Calc.Fail)
              local a = Fixture.Zoo.Animal.New('n' .. i)
            end
            """);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal("int:3", Eval("return Fixture.Zoo.Calc.Add(1, 2)"));
    }

    [Fact]
    public void Structs_cross_as_values_with_fields_methods_and_operators()
    {
        // Assignment inside Lua shares the value: after a.x = 10, copy.x is 10 too. Calling Scale
        // with a colon changes s in place, from 1 to 3, whereas V.Scale(s, 2) returns 6 and leaves
        // s at 3. Equality compares fields, so a equals a newly made (10, 2, 3).
        var r = lua.DoString("""
            local V = Fixture.Zoo.Vec3
            local a = V.New(1, 2, 3)
            local b = V(1, 0, 0)
            local c = a + b
            local d = c * 2
            local copy = a
            a.x = 10
            local s = V.New(1, 1, 1)
            s:Scale(3)
            return c.x, d.y, a.x, copy.x, s.z, V.Scale(s, 2).z, s.z, (-b).x, a == V.New(10, 2, 3), a == b, tostring(b), V.New().x, V.zero.y, V.Cross(V(1,0,0), V(0,1,0)).z
            """);
        Assert.Equal(new object?[] { 2.0, 4.0, 10.0, 10.0, 3.0, 6.0, 3.0, -1.0, true, false, "(1, 0, 0)", 0.0, 0.0, 1.0 }, r);
        lua["t"] = new Transformish();
        // A struct read from a property is a copy. Changing p moves the object once p is assigned
        // back; changing the copy taken from Scaled has no effect, so it still reads 1.
        Assert.Equal(new object?[] { 5.0, 1.0, 2L }, lua.DoString("""
            local p = t.position
            p.x = 5
            t.position = p
            local ignored = t.Scaled
            ignored.x = 9
            return t.position.x, t.Scaled.x, t.Tags.Count
            """));
        var v = (Vec3)lua.DoString("return Fixture.Zoo.Vec3.New(4, 5, 6)")[0]!;
        Assert.Equal(new Vec3(4, 5, 6), v);
    }

    /// <summary>
    /// Both Bump calls act on the same box, so Count reaches 2. Had each access produced a new
    /// copy, the changes would have been lost.
    /// </summary>
    [Fact]
    public void Structs_with_references_are_boxed_copies()
    {
        Assert.Equal(new object?[] { 2L, "x" }, lua.DoString("""
            local l = Fixture.Zoo.Labelled.New()
            l.Label = 'x'
            l:Bump()
            l:Bump()
            return l.Count, l.Label
            """));
    }

    [Fact]
    public void Lua_functions_become_delegates_and_delegates_are_callable()
    {
        // Covers both directions: Lua functions passed as arguments are called by C#, and the
        // delegate from MakeAdder is called by Lua, 10 + 5 giving 15. Calling a delegate type's
        // table, as with Formatter, wraps a function explicitly.
        Assert.Equal(new object?[] { "done", "1item1,2item2,3item3", "42 kg", 15L, 12L, true },
            lua.DoString("""
            local Calc = Fixture.Zoo.Calc
            local seen = {}
            local r = Calc.Each(3, function(i, s) seen[#seen + 1] = i .. s end)
            local f = Calc.Format(function(v, unit) return v .. ' ' .. unit end)
            local add5 = Calc.MakeAdder(5)
            local fmt = Fixture.Zoo.Formatter(function(v, u) return u end)
            return r, table.concat(seen, ','), f, add5(10), Calc.Apply(function(x) return x * 2 end, 6), fmt == fmt
            """));
        lua["d"] = Dog.Shared;
        lua.DoString("heard = {} d.OnBark = function(name) heard[#heard + 1] = name end");
        Dog.Shared.Bark();
        Assert.Equal("rex", lua.DoString("return heard[1]")[0]);
        // A function stored in a delegate member comes back equal to itself, so scripts can
        // compare handlers.
        Assert.Equal(true, Eval("local f = function() end Fixture.Zoo.Calc.Stored = f return Fixture.Zoo.Calc.Stored == f"));
        // Dog.Shared is static and outlives this state, so the handler is removed before the state
        // is disposed.
        Dog.Shared.OnBark = null;
    }

    /// <summary>
    /// Removal works by passing the same function again, so both calls must lead to equal
    /// delegates. If they did not, Wag(5) would still be heard and the total would be 8 instead of
    /// 3.
    /// </summary>
    [Fact]
    public void Events_take_and_drop_Lua_handlers()
    {
        Assert.Equal(new object?[] { 3L, 3L }, lua.DoString("""
            local d = Fixture.Zoo.Dog.New('spot')
            local total = 0
            local function onWag(n) total = total + n end
            d:add_Wagged(onWag)
            d:Wag(3)
            local afterOne = total
            d:remove_Wagged(onWag)
            d:Wag(5)
            return afterOne, total
            """));
    }

    [Fact]
    public void Errors_inside_Lua_callbacks_reach_the_CSharp_caller()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("""
            Fixture.Zoo.Calc.Each(1, function()
              error('from callback')
            end)
            """, "Game/Cb"));
        Assert.Equal("Game/Cb:2: from callback", e.Message);
        lua.DoString("Fixture.Zoo.Calc.Stored = function() local x = nil; x() end", "Game/Stored");
        // Here C# calls the stored function after its chunk has finished, with no DoString around
        // the call; the error must still surface as a LuaException naming the chunk.
        var e2 = Assert.Throws<LuaException>(() => Calc.CallStored());
        Assert.StartsWith("Game/Stored:1:", e2.Message);
        // Clears the static member, so no delegate of this state is left behind in it.
        Calc.Stored = null;
    }

    /// <summary>
    /// The callback itself runs without error; the failure comes when its string is converted to
    /// the int the delegate must return, and the message names that type.
    /// </summary>
    [Fact]
    public void A_callback_result_of_the_wrong_type_is_reported_as_such()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("Fixture.Zoo.Calc.Apply(function() return 'x' end, 1)", "Game/R"));
        Assert.Equal("Game/R:1: the Lua function's result does not fit Int32: number expected, got string", e.Message);
    }

    /// <summary>
    /// long.MaxValue has no exact double, so getting it back shows that 64-bit integers are not
    /// passed as floats. A Lua string fits a byte array parameter, and a nullable without a value
    /// becomes nil.
    /// </summary>
    [Fact]
    public void Byte_arrays_arrays_and_boxed_values_cross_naturally()
    {
        Assert.Equal(new object?[] { 5L, 3L, long.MaxValue, 20L, 60L, "a|b", 5L, null }, lua.DoString("""
            local Calc = Fixture.Zoo.Calc
            return #Calc.Bytes(5), Calc.Length('abc'), Calc.Big(), Calc.Numbers()[1], Calc.SumArray({10, 20, 30}), Calc.Join({'a', 'b'}), Calc.MaybeInt(true), Calc.MaybeInt(false)
            """));
        // Boxed returns its results untyped, so the conversion must go by the runtime type: 0
        // gives an integer, 1 a float, and 4 a struct whose z can be read.
        Assert.Equal(new object?[] { 1L, 1.5, "s", true, 3.0 }, lua.DoString(
            "local B = Fixture.Zoo.Calc.Boxed return B(0), B(1), B(2), B(3), B(4).z"));
    }

    /// <summary>
    /// A table fills a parameter array when it is the single argument in that place: { 1, 'two' }
    /// becomes two values. With another argument after it, the table stays one element and prints
    /// as its type name. Arrays takes arrays as its elements, so { 1, 2 } alone counts as 1. Arrays
    /// keep their C# index base in Lua, so Kept[1] is the second entry.
    /// </summary>
    [Theory]
    [InlineData("return T.Pairs({ a = 1, b = true, c = 'x', [2] = 1.5, [3] = 2.0 })", "2=1.5,3=2.0,a=1,b=true,c=x")]
    [InlineData("return T.Pairs(nil)", "")]
    [InlineData("return T.Total({ a = 1, b = 2 })", 3L)]
    [InlineData("return T.Items({ 3, 4, 5 })", "3,4,5")]
    [InlineData("return T.Names({ 'a', 1, 2.5 })", "a|1|2.5")]
    [InlineData("local t = Fixture.Zoo.Transformish.New() return T.Names(t.Tags)", "a|b")]
    [InlineData("return T.Format('f', { 1, 'two' })", "f:1,two")]
    [InlineData("return T.Format('f', 1, 'two')", "f:1,two")]
    [InlineData("return T.Format('f', { 1 }, 2)", "f:LuaRuntime.LuaTable,2")]
    [InlineData("return T.Arrays({ 1, 2 }, { 3 })", 2L)]
    [InlineData("return T.Arrays({ 1, 2 })", 1L)]
    [InlineData("T.Kept = { 'x', 'y' } return T.Kept[1]", "y")]
    public void Tables_fill_maps_lists_and_arrays(string chunk, object expected) =>
        Assert.Equal(expected, Eval("local T = Fixture.Zoo.Tables\n" + chunk));

    /// <summary>
    /// The last case turns the integer key 1 and the string key '1' into the same string; this is
    /// reported instead of one entry silently replacing the other.
    /// </summary>
    [Theory]
    [InlineData("T.Total({ a = 'x' })", "bad argument #1 to 'Total' (entry a of the table: number expected, got string)")]
    [InlineData("T.Items({ 1, {} })", "bad argument #1 to 'Items' (entry 2 of the table: number expected, got table)")]
    [InlineData("T.Pairs({ [1] = 'a', ['1'] = 'b' })", "another key has the same value 1")]
    public void A_table_entry_that_does_not_fit_names_itself(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Eval("local T = Fixture.Zoo.Tables\n" + chunk));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A Type parameter accepts three forms: the result of typeof, the class table itself, or the
    /// full name as a string.
    /// </summary>
    [Fact]
    public void Types_are_passed_with_typeof_or_their_table()
    {
        Assert.Equal(typeof(Dog), Eval("return Fixture.Zoo.Calc.TypeName(typeof(Fixture.Zoo.Dog))"));
        Assert.Equal(typeof(Dog), Eval("return Fixture.Zoo.Calc.TypeName(Fixture.Zoo.Dog)"));
        Assert.Equal(typeof(Animal), Eval("return Fixture.Zoo.Calc.TypeName('Fixture.Zoo.Animal')"));
    }

    [Fact]
    public void Generic_lists_index_and_count()
    {
        lua["list"] = new List<string> { "x", "y" };
        // Indexes stay zero-based as in C#: list[0] is "x", and IndexOf('y') returns 1, to which
        // the script adds 1. After the Add, "z" is at index 2 and the length operator gives 3.
        Assert.Equal(new object?[] { "x", 2L, "z", 3L }, lua.DoString("list:Add('z') return list[0], list:IndexOf('y') + 1, list[2], #list"));
    }
}

public class RegistrationTests
{
    /// <summary>
    /// Registering Inner first creates the path before Outer has a table of its own. Outer must
    /// then take its place without losing Inner, and still be constructible.
    /// </summary>
    [Fact]
    public void Nested_types_sit_under_their_outer_type_in_either_registration_order()
    {
        foreach (var order in new[] { new[] { typeof(Outer), typeof(Outer.Inner) }, new[] { typeof(Outer.Inner), typeof(Outer) } })
        {
            using var lua = new LuaState();
            foreach (var t in order) lua.Types.Register(t);
            Assert.Equal(new object?[] { "inner", "userdata" }, lua.DoString(
                "local O = Fixture.Zoo.Outer return O.Inner.Where(), type(O.New())"));
        }
    }

    [Fact]
    public void Exports_can_be_limited_to_named_members_or_moved_to_another_path()
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Calc), TypeExport.OnlyThese("Add", "Sum") with { LuaPath = "CS.Calc" });
        // Besides testing the name built from a type argument, with dots turned into underscores,
        // this registration makes Fixture.Zoo exist. Without it, reading Fixture.Zoo.Calc below
        // would raise an error instead of giving the expected nil.
        lua.Types.Register(typeof(Generic<Dog>));
        Assert.Equal(new object?[] { "int:3", 3L, null, null, "Dog" }, lua.DoString(
            "return CS.Calc.Add(1, 2), CS.Calc.Sum(1, 2), CS.Calc.Fail, Fixture.Zoo.Calc, Fixture.Zoo.Generic_Fixture_Zoo_Dog.Name()"));
    }

    /// <summary>A registered class is bound on its first use, whatever that use is: the scripts see the same table
    /// and the same behaviour as if it had been bound at once.</summary>
    [Theory]
    [InlineData("return Fixture.Zoo.Animal.Describe(Fixture.Zoo.Animal.New('a'))", "a with 4 legs")]
    [InlineData("return Fixture.Zoo.Animal('b').Name", "b")]
    [InlineData("return Fixture.Zoo.Animal.MaxLegs", 8L)]
    [InlineData("Fixture.Zoo.Animal.Tally = 5 return Fixture.Zoo.Animal.Tally", 5L)]
    [InlineData("local n = 0 for k in pairs(Fixture.Zoo.Animal) do n = n + 1 end return n > 3", true)]
    public void A_class_is_bound_on_its_first_use(string chunk, object expected)
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Animal));
        lua.Types.RegisterExtensions(typeof(AnimalTricks));
        Assert.True(lua.Types.IsRegistered(typeof(Animal)));
        // Looking up the type, by name or by its table, does not count as a use, which the IsBound
        // check that follows confirms. A chunk that touches a member then triggers the binding,
        // even if it merely iterates over the table with pairs.
        Assert.Equal(true, lua.DoString("return typeof('Fixture.Zoo.Animal') ~= nil and typeof(Fixture.Zoo.Animal) ~= nil").Single());
        Assert.False(lua.Types.IsBound(typeof(Animal)));
        Assert.Equal(expected, lua.DoString(chunk, "test").FirstOrDefault());
        Assert.True(lua.Types.IsBound(typeof(Animal)));
        // Tally is static and one of the cases sets it to 5.
        Animal.Tally = 0;
    }

    [Fact]
    public void An_object_of_a_class_not_yet_used_binds_it_and_nested_types_wait_for_their_own_use()
    {
        using var lua = new LuaState();
        foreach (var t in new[] { typeof(Animal), typeof(Dog), typeof(Outer), typeof(Outer.Inner) }) lua.Types.Register(t);
        lua.Types.RegisterExtensions(typeof(AnimalTricks));
        // Here the binding is set off by an instance coming from C#, without a script naming Dog
        // first. The extension method Sit must be there as well.
        lua["pet"] = new Dog("fido");
        Assert.Equal(new object?[] { "woof", "fido fetched ball", "fido sat 2" }, lua.DoString("return pet:Speak(), pet:Fetch('ball'), pet:Sit(2)"));
        Assert.True(lua.Types.IsBound(typeof(Dog)));
        Assert.Equal("inner", lua.DoString("return Fixture.Zoo.Outer.Inner.Where()").Single());
        // Using Inner leads through Outer's path but leaves Outer unbound; the last line then uses
        // Outer itself and finds it working.
        Assert.False(lua.Types.IsBound(typeof(Outer)));
        Assert.Equal("userdata", lua.DoString("return type(Fixture.Zoo.Outer.New())").Single());
    }

    /// <summary>
    /// The table is no valid first argument for Write, as the last check shows. While quiet is true
    /// the same call returns nothing and raises nothing, so the condition is tested before
    /// conversion. It is asked again on later calls: changing the captured variable takes effect
    /// without registering again.
    /// </summary>
    [Fact]
    public void Calls_of_a_skippable_method_are_skipped_before_their_arguments_are_read()
    {
        bool quiet = true;
        using var lua = new LuaState();
        lua.Types.Register(typeof(Journal), new TypeExport { SkipWhen = new Dictionary<string, Func<bool>> { ["Write"] = () => quiet } });
        Journal.Lines.Clear();
        Assert.Empty(lua.DoString("return Fixture.Zoo.Journal.Write({}, 1)"));
        Assert.Empty(Journal.Lines);
        quiet = false;
        lua.DoString("Fixture.Zoo.Journal.Write('x {0}', 1)");
        Assert.Equal(["x 1"], Journal.Lines);
        Assert.Contains("bad argument #1", Assert.Throws<LuaException>(() => lua.DoString("Fixture.Zoo.Journal.Write({}, 1)")).Message);
    }

    /// <summary>
    /// Add returns a value the script would miss, and Missing does not exist. Both are refused at
    /// registration, before a script could run into them.
    /// </summary>
    [Theory]
    [InlineData("Add")]
    [InlineData("Missing")]
    public void Only_exported_static_methods_that_return_nothing_can_be_skipped(string method)
    {
        using var lua = new LuaState();
        Assert.Throws<ArgumentException>(() => lua.Types.Register(typeof(Calc),
            new TypeExport { SkipWhen = new Dictionary<string, Func<bool>> { [method] = () => true } }));
    }

    /// <summary>
    /// New reads as nil for both, so a script can test for a constructor without raising an error.
    /// </summary>
    [Fact]
    public void Static_classes_and_abstract_types_have_no_constructor()
    {
        using var lua = new LuaState();
        lua.Types.Register(typeof(Calc));
        lua.Types.Register(typeof(IKeeper));
        Assert.Equal(new object?[] { null, null }, lua.DoString("return Fixture.Zoo.Calc.New, Fixture.Zoo.IKeeper.New"));
    }

    [Fact]
    public void A_path_taken_by_another_value_and_open_generic_types_are_refused()
    {
        using var lua = new LuaState();
        // An open generic has no concrete type to bind, so it is refused as an argument error.
        Assert.Throws<ArgumentException>(() => lua.Types.Register(typeof(Generic<>)));
        // With the global Fixture holding a number, the namespace tables cannot be placed.
        // Register fails at once and does not wait for the type's first use.
        lua.DoString("Fixture = 5");
        Assert.Throws<InvalidOperationException>(() => lua.Types.Register(typeof(Calc)));
    }
}
