/*
 * Checks the export tables themselves and a few calls through the binding they produce. The first
 * test walks the parameters of exported shell members by reflection and demands that each delegate
 * type found there is among the registered callback types. The others register everything on a new
 * LuaState, then look up sample paths or call from Lua with tables as arguments.
 */
using System.Reflection;
using LuaRuntime;

namespace Shell.Tests.script;

public sealed class ExportedApiTests
{
    /// <summary>The callback types the exported members of a type take (members kept from the scripts do not count).</summary>
    private static IEnumerable<Type> DelegateParameters(ExportedType exported) =>
        exported.Type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsGenericMethodDefinition && IsExported(exported.Export, MemberName(m)))
            .Cast<MethodBase>()
            .Concat(exported.Type.GetConstructors())
            .SelectMany(m => m.GetParameters())
            .Select(p => Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType)
            .Where(t => typeof(Delegate).IsAssignableFrom(t) && !t.ContainsGenericParameters);

    /// <summary>The member a method stands for: a property's or event's name for its accessors.</summary>
    private static string MemberName(MethodInfo m) =>
        m.IsSpecialName && m.Name.IndexOf('_') is > 0 and var cut ? m.Name[(cut + 1)..] : m.Name;

    /// <summary>
    /// Exclude wins over Only, and a null export lets everything through. Accessors arrive under
    /// their property's or event's name, so excluding Name covers both get_Name and set_Name.
    /// </summary>
    private static bool IsExported(TypeExport? export, string member) =>
        export is null || (!export.Exclude.Contains(member) && (export.Only is null || export.Only.Contains(member)));

    [Fact]
    public void Every_callback_type_the_shells_exported_operations_take_can_be_made_by_the_scripts()
    {
        var registered = ExportedApi.CallbackTypes.Select(e => e.Type).ToHashSet();
        var missing = ExportedApi.ShellTypes.SelectMany(DelegateParameters).Distinct()
            .Where(t => !registered.Contains(t)).Select(t => t.ToString()).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_type_is_listed_once_and_registers_under_its_namespace_path()
    {
        var all = ExportedApi.EngineTypes.Concat(ExportedApi.BaseLibraryTypes).Concat(ExportedApi.ShellTypes).Concat(ExportedApi.CallbackTypes)
            .Select(e => e.Type).ToList();
        // A type listed in two of the four groups, or twice in one, makes the distinct count
        // smaller.
        Assert.Equal(all.Count, all.Distinct().Count());
        using var lua = new LuaState();
        ExportedApi.Register(lua);
        Assert.All(all, t => Assert.True(lua.Types.IsRegistered(t), t.Name));
        Assert.IsType<LuaTable>(lua["Quince.Loader.AssetsLoader"]);
        Assert.IsType<LuaTable>(lua["PureSingleton_AppConfig"]);
        Assert.IsType<LuaTable>(lua["Qx.LocalCache.CSProtocolSettings.BackProtocol"]);
        Assert.IsType<LuaTable>(lua["Engine.UI.Image"]);
    }

    [Fact]
    public void The_scripts_pass_tables_where_the_shell_takes_arrays_and_maps()
    {
        using var lua = new LuaState();
        ExportedApi.Register(lua);
        // The first call spreads one table over the placeholders, the second passes separate
        // arguments. The sign must match although the Lua map has another key order and holds the
        // number 2 where the dictionary holds the text "2".
        Assert.Equal(new object?[] { "press has 2 press", "a-1.5", AppConfig.Instance.GetSign(new Dictionary<string, string> { ["a"] = "x", ["b"] = "2" }, "k") },
            lua.DoString("""
                local StringUtil = CS.StringUtil
                return StringUtil.ToFormat('{0} has {1} {0}', { 'press', 2 }), StringUtil.ToFormat('{0}-{1}', 'a', 1.5),
                    PureSingleton_AppConfig.Instance:GetSign({ b = 2, a = 'x' }, 'k')
                """, "test"));
    }
}
