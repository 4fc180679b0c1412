using Engine;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The build settings of this application (script key, sign salt, crash-report id, ...), read once per run
/// from "build_settings.json" in the Resources folder with its environment overrides. Never logged.
/// </summary>
public static partial class ShellSettings
{
    /// <summary>Throws <see cref="BuildSettingsException"/> with the file's name when it is missing or invalid.</summary>
    public static BuildSettings Build
    {
        get => S.Build ??= BuildSettings.Load(Path.Combine(Application.ResourcesPath, BuildSettings.FileName));
        set => S.Build = value;
    }

    /// <summary>The app's limits ("limits.json" in the Resources folder; the defaults without one, and where no engine runs).</summary>
    public static RuntimeLimits Limits
    {
        get => S.Limits ??= EngineLoop.Current is null ? RuntimeLimits.Default : RuntimeLimits.Load(Path.Combine(Application.ResourcesPath, RuntimeLimits.FileName));
        set => S.Limits = value;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal BuildSettings? Build;
        internal RuntimeLimits? Limits;
    }
}
