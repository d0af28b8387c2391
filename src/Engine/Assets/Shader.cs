using System.Collections.Concurrent;

namespace Engine;

/// <summary>A named drawing program. The renderer decides how a name is drawn; one handle exists per name.</summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    /// <summary>The handle of the shader of that name; null for an empty name.</summary>
    public static Shader? Find(string name) =>
        string.IsNullOrEmpty(name) ? null : ByName.GetOrAdd(name, static n => new Shader(n));
}
