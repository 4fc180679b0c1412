using Engine;
using Formats.Settings;
using Game.Logic;

namespace Shell.Testing;

/// <summary>How a <see cref="ShellFixture"/> is made: clock step, engine options, platform, data folder and build settings.</summary>
public sealed class ShellFixtureBuilder
{
    internal double StepSeconds { get; private set; } = 0.1;

    internal EngineOptions? EngineOptions { get; private set; }

    internal PlatformServices? PlatformServices { get; private set; }

    internal string? DataDirectory { get; private set; }

    internal BuildSettings? Settings { get; private set; }

    internal bool ReadSettingsFromResources { get; private set; }

    internal ShellRuntime? ExistingRuntime { get; private set; }

    /// <summary>Seconds of virtual time per frame (0.1 unless set).</summary>
    public ShellFixtureBuilder Step(double seconds)
    {
        StepSeconds = seconds;
        return this;
    }

    /// <summary>The engine's options; the data folder and log file are the fixture's own whatever these say.</summary>
    public ShellFixtureBuilder Options(EngineOptions options)
    {
        EngineOptions = options;
        return this;
    }

    /// <summary>A platform other than the plain headless one (a drawing renderer, a scripted input).</summary>
    public ShellFixtureBuilder Platform(PlatformServices platform)
    {
        PlatformServices = platform;
        return this;
    }

    /// <summary>A data folder the caller owns and keeps; a fresh temporary one, deleted at the end, otherwise.</summary>
    public ShellFixtureBuilder DataDir(string folder)
    {
        DataDirectory = folder;
        return this;
    }

    /// <summary>The run's build settings; <see cref="ShellFixture.TestSettings"/> unless set.</summary>
    public ShellFixtureBuilder BuildSettings(BuildSettings settings)
    {
        Settings = settings;
        ReadSettingsFromResources = false;
        return this;
    }

    /// <summary>The build settings come from the Resources folder, as the player reads them.</summary>
    public ShellFixtureBuilder SettingsFromResources()
    {
        ReadSettingsFromResources = true;
        return this;
    }

    /// <summary>Runs in a runtime the caller made and disposes (a test that set up shell state before its loop).</summary>
    public ShellFixtureBuilder Runtime(ShellRuntime runtime)
    {
        ExistingRuntime = runtime;
        return this;
    }

    public ShellFixture Build() => new(this);
}
