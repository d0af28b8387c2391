using Engine;

namespace Integration.Tests.Net;

/// <summary>Log capture with the shell's release-level lines switched on, for tests that read the network lines.</summary>
public static class ShellLog
{
    public static LogCapture Capture()
    {
        if (Logger.logLevel > Logger.LogerLevel.RELEASE) Logger.logLevel = Logger.LogerLevel.RELEASE;
        return new LogCapture();
    }
}
