namespace Engine;

/// <summary>
/// Names components a component cannot work without: adding it adds each of them first when the object lacks one
/// (a specialised transform replaces the plain one).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) => Types = new[] { type };
    public RequireComponentAttribute(Type type, Type type2) => Types = new[] { type, type2 };
    public RequireComponentAttribute(Type type, Type type2, Type type3) => Types = new[] { type, type2, type3 };

    public Type[] Types { get; }
}
