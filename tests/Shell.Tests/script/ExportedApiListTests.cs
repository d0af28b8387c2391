/*
 * Holds the registered scripting API to a text list from two directions. The constructor registers
 * the API on a fresh LuaState and compiles a Lua helper that looks into binding tables and
 * metatables. The first test sets reflection's view of a type (TypesByPath, DeclaredMembers,
 * Probe) against what that helper finds, and gathers the faults so that one run reports them
 * together. The second test starts from callback names and makes delegates out of Lua functions.
 * The list is read in a field initializer, so a malformed list fails a test before its body runs.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaRuntime;

namespace Shell.Tests.script;

/// <summary>
/// Checks the exported API against the written list of what the scripts reach (fixtures/exported-api.txt): every
/// listed type that exists in the shell is at its Lua path with all its public members, the members kept from the
/// scripts are not reachable, and the listed callback types can be made from Lua functions.
/// </summary>
public sealed class ExportedApiListTests : IDisposable
{
    /// <summary>
    /// Hidden and Only are keyed by Lua path and are looked up with paths from Types, so a hide or
    /// only line has no effect unless the same path also has a type line.
    /// </summary>
    private sealed class ApiList
    {
        public readonly List<string> Types = new();
        public readonly Dictionary<string, string[]> Hidden = new();
        public readonly Dictionary<string, string[]> Only = new();
        public readonly List<string> Callbacks = new();
        public readonly List<string> Carried = new();

        public static ApiList Read()
        {
            var list = new ApiList();
            foreach (var raw in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "script", "fixtures", "exported-api.txt")))
            {
                var words = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Skips blank lines, comments and lines of a single word; the switch below can
                // therefore read words[1] without a check.
                if (words.Length < 2 || words[0].StartsWith('#')) continue;
                switch (words[0])
                {
                    case "type": list.Types.Add(words[1]); break;
                    // Member names start at the third word: "hide A.B X Y" stores X and Y under
                    // A.B. A second hide line for the same path replaces the first, so the names
                    // for one path belong on one line.
                    case "hide": list.Hidden[words[1]] = words[2..]; break;
                    case "only": list.Only[words[1]] = words[2..]; break;
                    case "callback": list.Callbacks.Add(words[1]); break;
                    case "carries": list.Carried.Add(words[1]); break;
                    // A misspelt keyword stops the run here; skipping it would silently drop the
                    // check it was meant to add.
                    default: throw new FormatException("unknown line in the exported API list: " + raw);
                }
            }
            return list;
        }
    }

    /// <summary>Whether a name is reachable on a type's table (static members, methods, constants, New) or, given an
    /// object of the type, on that object (instance methods, fields and properties, event accessors).</summary>
    private const string ReachChunk = """
        local function upvalue(f, wanted)
          for i = 1, 255 do
            local name, value = debug.getupvalue(f, i)
            if name == nil then return {} end
            if name == wanted then return value end
          end
          return {}
        end
        return function(T, obj, name)
          pairs(T) -- a type is bound on its first use; this one reads no member
          if rawget(T, name) ~= nil then return true end
          local meta = getmetatable(T)
          if meta and (upvalue(meta.__index, "getters")[name] ~= nil or upvalue(meta.__newindex, "setters")[name] ~= nil) then
            return true
          end
          if obj == nil then return false end
          local index, newindex = getmetatable(obj).__index, getmetatable(obj).__newindex
          return upvalue(index, "methods")[name] ~= nil or upvalue(index, "getters")[name] ~= nil
            or upvalue(newindex, "setters")[name] ~= nil
        end
        """;

    private readonly LuaState _lua = new();
    /// <summary>
    /// The helper recognises members by the upvalue names getters, setters and methods inside the
    /// binding's metatable functions. If the binding renames one, the lookup yields an empty table,
    /// and declared members are then reported as unreachable while hidden ones pass unnoticed.
    /// </summary>
    private readonly LuaFunction _reach;
    private readonly ApiList _list = ApiList.Read();
    private readonly Type[] _shellTypes = typeof(ExportedApi).Assembly.GetExportedTypes();

    public ExportedApiListTests()
    {
        ExportedApi.Register(_lua);
        _reach = (LuaFunction)_lua.DoString(ReachChunk, "reach")[0]!;
    }

    public void Dispose()
    {
        _reach.Dispose();
        _lua.Dispose();
    }

    /// <summary>The shell's public types by the Lua path the binding gives them, with the accessors of its singletons.</summary>
    private Dictionary<string, Type> TypesByPath()
    {
        // A class derived from PureSingleton of itself inherits its accessors from a closed
        // generic type. GetExportedTypes lists just the open definition, so the closed bases are
        // collected here to give paths such as PureSingleton_AppConfig.
        var singletons = _shellTypes
            .Where(t => t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(PureSingleton<>))
            .Select(t => t.BaseType!);
        // Grouping comes first because ToDictionary throws on a repeated key; where two types
        // share a path, the shell type wins over a singleton base, as it is earlier in the
        // sequence.
        return _shellTypes.Concat(singletons).Where(t => !t.ContainsGenericParameters)
            .GroupBy(TypeRegistry.DefaultPath).ToDictionary(g => g.Key, g => g.First());
    }

    /// <summary>The members a type declares, by the name the scripts use for each.</summary>
    private static HashSet<string> DeclaredMembers(Type type)
    {
        var names = new HashSet<string>();
        foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            switch (m)
            {
                // The special-name test drops accessors and operators, since properties and events
                // have their own cases. Overloads collapse into one name in the set.
                case MethodInfo method when !method.IsSpecialName && !method.IsGenericMethodDefinition: names.Add(method.Name); break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0: names.Add(p.Name); break;
                // An enum's value__ field is special-named and falls out here, while its constants
                // stay.
                case FieldInfo f when !f.IsSpecialName: names.Add(f.Name); break;
                // An event is checked through its add accessor alone: Changed becomes add_Changed.
                case EventInfo e: names.Add("add_" + e.Name); break;
                case ConstructorInfo { IsStatic: false } when !type.IsAbstract: names.Add("New"); break;
            }
        }
        // A struct can be made without arguments even if it declares no constructor, and
        // reflection does not list that implicit one.
        if (type.IsValueType && !type.IsEnum) names.Add("New");
        return names;
    }

    /// <summary>An object whose userdata carries the instance members of <paramref name="type"/>, made without
    /// running a constructor; null for static classes and enums.</summary>
    private object? Probe(Type type)
    {
        // A static class is both abstract and sealed in metadata. With a null probe the helper
        // looks no further than the type's own table.
        if ((type.IsAbstract && type.IsSealed) || type.IsEnum) return null;
        // An abstract class or interface is represented by the first concrete shell type
        // assignable to it, whose object also carries the inherited members.
        var concrete = !type.IsAbstract ? type
            : _shellTypes.FirstOrDefault(c => !c.IsAbstract && !c.ContainsGenericParameters && type.IsAssignableFrom(c));
        Assert.True(concrete is not null, $"no object of {type} to check its instance members with");
        // The fields hold default values, which is enough because the helper inspects the object's
        // metatable and runs no getter.
        return RuntimeHelpers.GetUninitializedObject(concrete!);
    }

    private bool Reachable(LuaTable table, object? probe, string member) => (bool)_reach.Invoke(table, probe, member)[0]!;

    [Fact]
    public void Every_listed_type_that_exists_is_at_its_path_with_its_members_and_without_the_kept_back_ones()
    {
        var byPath = TypesByPath();
        var faults = new List<string>();
        int checkedTypes = 0;
        foreach (var path in _list.Types)
        {
            if (!byPath.TryGetValue(path, out var type))
            {
                // Takes the text after the last dot; without a dot LastIndexOf gives -1, so the
                // whole path is used. A listed type that is absent from the shell is passed over,
                // but one of the same simple name at another path is a fault.
                string name = path[(path.LastIndexOf('.') + 1)..];
                var elsewhere = byPath.Where(kv => kv.Value.Name == name).Select(kv => kv.Key).ToList();
                if (elsewhere.Count > 0) faults.Add($"{path} exists as {string.Join(", ", elsewhere)}");
                continue;
            }
            checkedTypes++;
            if (_lua[path] is not LuaTable table)
            {
                faults.Add($"{path} is not reachable from the scripts");
                continue;
            }
            using var _ = table;
            var probe = Probe(type);
            var members = DeclaredMembers(type);
            var hidden = _list.Hidden.GetValueOrDefault(path, []).ToHashSet();
            // Members left out of an only line join the hidden ones: with members A, B, C, "only
            // A" and "hide C", the hidden set is B and C. New counts as a member, so an only line
            // must name it if scripts may construct the type.
            if (_list.Only.TryGetValue(path, out var only)) hidden.UnionWith(members.Except(only));
            foreach (var member in members.Except(hidden).Where(m => !Reachable(table, probe, m)))
                faults.Add($"{path}.{member} is not reachable from the scripts");
            // Goes through the hidden names themselves, not the declared members, so a name the
            // type merely inherits is checked too.
            foreach (var member in hidden.Where(m => Reachable(table, probe, m)))
                faults.Add($"{path}.{member} is reachable but kept from the scripts");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without this, a list in which no path matched would pass with nothing checked.
        Assert.True(checkedTypes > 0, "none of the listed types exists");
    }

    [Fact]
    public void The_listed_callback_types_are_made_from_Lua_functions()
    {
        var callbacks = ExportedApi.CallbackTypes.Select(e => e.Type).ToList();
        foreach (var name in _list.Callbacks)
        {
            // Matches by simple name and fails both when no callback type has it and when two
            // share it.
            var type = Assert.Single(callbacks, t => t.Name == name);
            Assert.True(type.IsSubclassOf(typeof(Delegate)), name);
            // A delegate made from a Lua function goes back to Lua as that function.
            Assert.Equal(true, _lua.DoString($"local f = function() end return {TypeRegistry.DefaultPath(type)}.New(f) == f", "callback")[0]);
        }
        var byPath = TypesByPath();
        foreach (var path in _list.Carried.Where(byPath.ContainsKey))
        {
            var carried = byPath[path];
            // The parameter type must equal the listed type exactly; a base type or an array of it
            // does not count.
            Assert.True(callbacks.Any(t => t.GetMethod("Invoke")!.GetParameters().Any(p => p.ParameterType == carried)),
                $"no callback type the scripts can make carries {path}");
        }
    }
}
