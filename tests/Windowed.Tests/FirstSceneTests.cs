/*
 * Parses the first scene's JSON and checks it against a fixed list of object paths and component
 * types, with no window or engine loop involved. A recursive walk flattens the object tree into a
 * dictionary keyed by slash-joined path, kept in a static field that both tests read. One test
 * looks up a path and its component; the other checks which objects start active.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Player;

namespace Windowed.Tests;

/// <summary>The first scene file holds every object the shell looks up by path, with the component it expects there.</summary>
public sealed class FirstSceneTests
{
    /// <summary>
    /// Filled by the static initialiser, so the scene is read once for all cases. A missing file or
    /// malformed JSON throws there and fails the whole class, not a single case.
    /// </summary>
    private static readonly Dictionary<string, (JsonObject node, bool active)> Objects = Index();

    private static Dictionary<string, (JsonObject, bool)> Index()
    {
        // The parser throws on comments by default; skipping them lets the scene file carry some.
        var root = JsonNode.Parse(File.ReadAllText(PlayerHost.FirstScene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var index = new Dictionary<string, (JsonObject, bool)>();
        void Walk(JsonObject o, string parent)
        {
            // A root has an empty parent and keeps its bare name, so no path gets a leading slash:
            // BaseCanvas under CanvasContainer becomes "CanvasContainer/BaseCanvas".
            var path = parent.Length == 0 ? (string)o["name"]! : parent + "/" + (string)o["name"]!;
            // A missing "active" key counts as active. The flag is the object's own and takes no
            // account of its parents. If two objects share a path, the one walked last wins.
            index[path] = (o, o["active"]?.GetValue<bool>() ?? true);
            foreach (var c in o["children"] as JsonArray ?? [])
            {
                Walk((JsonObject)c!, path);
            }
        }
        foreach (var o in (JsonArray)root["objects"]!)
        {
            Walk((JsonObject)o!, "");
        }
        return index;
    }

    [Theory]
    [InlineData("GameRoot", "GameEnter")]
    [InlineData("GameRoot", "Camera")]
    [InlineData("CanvasContainer", "Canvas")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/ProgressBar", "Image")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/Slider", "Slider")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/Message", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/ProgressText", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/btnRepair", "Button")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Main/btnRepair/text_8", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/StartPage/Image1", "Image")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/TipsTxt", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/Text", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/SubmitButton", "Button")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/SubmitButton/Text", "Text")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/CancelButton", "Button")]
    [InlineData("CanvasContainer/BaseCanvas/UpdateAlertWindow/CancelButton/Text", "Text")]
    [InlineData("EventSystem", "EventSystem")]
    [InlineData("UICamera", "Camera")]
    public void Objects_the_shell_looks_up_are_there_with_their_component(string path, string component)
    {
        Assert.True(Objects.TryGetValue(path, out var entry), $"no object '{path}' in the first scene");
        // An object without a components array gives an empty list, so it fails the assertion
        // below instead of throwing on null.
        var types = (entry.node["components"] as JsonArray ?? []).Select(c => (string)c!["type"]!);
        Assert.Contains(component, types);
    }

    [Fact]
    public void The_alert_and_the_repair_button_start_hidden()
    {
        Assert.False(Objects["CanvasContainer/BaseCanvas/UpdateAlertWindow"].active);
        Assert.False(Objects["CanvasContainer/BaseCanvas/StartPage/Main/btnRepair"].active);
        Assert.True(Objects["CanvasContainer/BaseCanvas/StartPage"].active);
    }
}
