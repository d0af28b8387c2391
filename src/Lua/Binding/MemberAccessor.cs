using System.Reflection;

namespace LuaRuntime.Binding;

/// <summary>A field or property as Lua sees it: a getter and, when writable, a setter.</summary>
internal sealed class MemberAccessor
{
    public MemberAccessor(MemberInfo member, bool canRead, bool canWrite)
    {
        Member = member;
        Getter = canRead ? new LazyGlue(member.Name, () => GlueCompiler.Getter(member)) : null;
        Setter = canWrite ? new LazyGlue(member.Name, () => GlueCompiler.Setter(member)) : null;
    }

    public MemberInfo Member { get; }
    public LazyGlue? Getter { get; }
    public LazyGlue? Setter { get; }
}
