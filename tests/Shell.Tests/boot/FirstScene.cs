/*
 * Finds the player's first scene in the source tree and loads it for tests without its startup
 * behaviour. Tests call LoadWithoutEntry once an engine is running, and then use Get and Label
 * with the path constants to reach objects in it.
 */
using Engine;

namespace Shell.Tests.boot;

/// <summary>The player's first scene, loaded from the source tree into a running test engine.</summary>
internal static class FirstScene
{
    public const string StartPage = "CanvasContainer/BaseCanvas/StartPage";
    public const string Alert = "CanvasContainer/BaseCanvas/UpdateAlertWindow";

    public static string Path
    {
        get
        {
            // Walks up from the test's output folder to the root of the drive, so the lookup does
            // not depend on how deep that folder lies.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "src", "Player", "Scenes", "first_scene.json");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new FileNotFoundException("src/Player/Scenes/first_scene.json not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The scene's objects without the entry behaviour, so that no startup runs.</summary>
    public static void LoadWithoutEntry()
    {
        // The scene file may hold comments, which the JSON parser rejects by default.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        foreach (var obj in json["objects"]!.AsArray())
        {
            var components = obj!["components"]?.AsArray();
            var entry = components?.FirstOrDefault(c => c!["type"]!.GetValue<string>() == "GameEnter");
            if (entry is not null)
            {
                // Removes the entry from the object's own component list, not from the list being
                // looped over, so the loop stays valid.
                components!.Remove(entry);
            }
        }
        SceneLoader.LoadText(json.ToJsonString(), Path);
    }

    /// <summary>
    /// Includes hidden objects, since a window such as the alert can be inactive when a test looks
    /// for it. A wrong path fails with its name instead of a null reference later.
    /// </summary>
    public static SceneObject Get(string path) => SceneObject.FindIncludingInactive(path) ?? throw new InvalidOperationException(path + " is not in the first scene");

    /// <summary>
    /// The object at the path must itself carry the Text component; for a button that is its child,
    /// as in "/SubmitButton/Text".
    /// </summary>
    public static string Label(string path) => Get(path).GetComponent<Engine.UI.Text>()!.Content;
}
