using Engine;

/// <summary>Tells the log which build of the hot-update code a start loaded.</summary>
public static class HotUpdateVersion
{
    public const string Line = "Assembly-Game version ";

    public static string Version =>
        typeof(HotUpdateVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static void LogVersion() => EngineLog.Info(Line + Version);
}
