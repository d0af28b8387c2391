namespace LuaRuntime.Binding;

/// <summary>Compiled code for one member: reads its arguments from the Lua stack, calls it, pushes the results.</summary>
internal delegate int Glue(IntPtr L, LuaState state);
