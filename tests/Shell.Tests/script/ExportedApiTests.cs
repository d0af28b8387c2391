using System.Reflection;
using LuaRuntime;

namespace Shell.Tests.script;

public sealed class ExportedApiTests
{
    private static IEnumerable<Type> DelegateParameters(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsGenericMethodDefinition)
            .Cast<MethodBase>()
            .Concat(type.GetConstructors())
            .SelectMany(m => m.GetParameters())
            .Select(p => Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType)
            .Where(t => typeof(Delegate).IsAssignableFrom(t) && !t.ContainsGenericParameters);

    [Fact]
    public void Every_callback_type_the_shells_exported_operations_take_can_be_made_by_the_scripts()
    {
        var registered = ExportedApi.CallbackTypes.Select(e => e.Type).ToHashSet();
        var missing = ExportedApi.ShellTypes.SelectMany(e => DelegateParameters(e.Type)).Distinct()
            .Where(t => !registered.Contains(t)).Select(t => t.ToString()).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_type_is_listed_once_and_registers_under_its_namespace_path()
    {
        var all = ExportedApi.EngineTypes.Concat(ExportedApi.BaseLibraryTypes).Concat(ExportedApi.ShellTypes).Concat(ExportedApi.CallbackTypes)
            .Select(e => e.Type).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        using var lua = new LuaState();
        ExportedApi.Register(lua);
        Assert.All(all, t => Assert.True(lua.Types.IsRegistered(t), t.Name));
        Assert.IsType<LuaTable>(lua["Quince.Loader.AssetsLoader"]);
        Assert.IsType<LuaTable>(lua["PureSingleton_AppConfig"]);
        Assert.IsType<LuaTable>(lua["Qx.LocalCache.CSProtocolSettings.BackProtocol"]);
        Assert.IsType<LuaTable>(lua["Engine.UI.Image"]);
    }
}
