using System.Diagnostics;

namespace Zandova.Engine;

/// <summary>Debug log lines: calls compile away unless the build defines ENABLE_LOG (debug builds do).</summary>
public static class Logger
{
    public const string ENABLE_LOGS = "ENABLE_LOG";

#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    [Conditional(ENABLE_LOGS)]
    public static void Log(string message) => EngineContext.Current?.Services.Log.Info(message);

    [Conditional(ENABLE_LOGS)]
    public static void Log(string message, object? context) =>
        EngineContext.Current?.Services.Log.Info(context is null ? message : $"{message} ({context})");
}
