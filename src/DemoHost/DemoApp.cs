using Formats.Settings;

namespace DemoHost;

/// <summary>The app file of the content the demo host plays, so a new game run here is known by its own identity.</summary>
public static class DemoApp
{
    /// <summary>The content's app.json; null when the content has none (the player's shipped one then serves).</summary>
    public static AppFile? Load() =>
        DemoCdn.FindContent() is { } content && File.Exists(Path.Combine(content, AppFile.FileName))
            ? AppFile.Load(Path.Combine(content, AppFile.FileName))
            : null;
}
