using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, when no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.IsAvailable(out string reason)) Skip = reason;
    }
}
