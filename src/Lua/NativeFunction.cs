namespace LuaRuntime;

/// <summary>
/// A C#-written Lua function on the raw C API: it reads its arguments from <c>L</c>'s stack, pushes its results and
/// returns how many. It runs behind the runtime's guarded entry point, so it reports failures by throwing (see
/// <see cref="Modules.NativeModules"/>).
/// </summary>
public delegate int NativeFunction(IntPtr L);
