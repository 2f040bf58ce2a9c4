using Pebblewing.Engine;

namespace Pebblewing.Online;

/// <summary>The error-report entry point. Until the report upload lands, reports go to the engine's log.</summary>
public static class ErrorLog
{
    public static void LogError(string message) => EngineLog.Error(message);
}
