using System.Runtime.ExceptionServices;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Runs the recursive work on a pattern (building a grammar, compiling) with stack enough for its
/// <see cref="Node.Depth"/>. Shallow work runs on the calling thread; deep work, or work that found the calling
/// thread's stack too small (<see cref="TreeAnalysis.Guard"/>), runs again on a thread of its own with a stack sized
/// for the depth. The work only reads and builds trees, so running it again or elsewhere is safe; it never touches
/// Lua. Whatever still finds the stack too small ends as "pattern too complex", a Lua error, never a crash.
/// </summary>
internal static class DeepRecursion
{
    private const int InlineDepth = 1_000;
    private const long BytesPerLevel = 2048;
    private const long ReservedBytes = 4 << 20;

    public static T Run<T>(int depth, Func<T> work)
    {
        if (depth <= InlineDepth)
        {
            try
            {
                return work();
            }
            catch (InsufficientExecutionStackException)
            {
                // The calling thread has little stack; do it again with room.
            }
        }
        return OnOwnThread(depth, work);
    }

    private static T OnOwnThread<T>(int depth, Func<T> work)
    {
        T? result = default;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, (int)Math.Min(int.MaxValue, ReservedBytes + depth * BytesPerLevel))
        {
            IsBackground = true,
            Name = "lpeg deep pattern",
        };
        thread.Start();
        thread.Join();
        if (failure?.SourceException is InsufficientExecutionStackException)
        {
            throw new NativeModuleException("pattern too complex");
        }
        failure?.Throw();
        return result!;
    }
}
