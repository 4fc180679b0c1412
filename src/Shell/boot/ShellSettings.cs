using Engine;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The build settings of this application (script key, sign salt, crash-report id, ...), read once from
/// "build_settings.json" in the Resources folder with its environment overrides. Never logged.
/// </summary>
public static class ShellSettings
{
    private static BuildSettings? build;

    /// <summary>Throws <see cref="BuildSettingsException"/> with the file's name when it is missing or invalid.</summary>
    public static BuildSettings Build
    {
        get => build ??= BuildSettings.Load(Path.Combine(Application.ResourcesPath, BuildSettings.FileName));
        set => build = value;
    }

    internal static void ResetForTests() => build = null;
}
