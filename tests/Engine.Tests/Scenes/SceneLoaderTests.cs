/*
 * Loads scenes from JSON text and checks both the objects built and the messages of failed loads.
 * One large scene covers hierarchy, references, layouts and value conversions, with a Probe
 * component that records what its fields held when Awake ran. The error cases load small broken
 * scenes and also check that the loop is left without root objects.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Scenes;

[Collection(Collections.Runtime)]
public sealed class SceneLoaderTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because Awake runs inside LoadText, before the test has any object to ask. It
        /// outlives a test, so it is reset before loading.
        /// </summary>
        public static string? SeenInAwake;

        public string Label { get; set; } = "";

        /// <summary>
        /// A public field, where Label and Target are properties, so the scene has to set both
        /// kinds of member.
        /// </summary>
        public int count;

        public Slider? Target { get; set; }

        protected override void Awake() => SeenInAwake = $"{Label}/{count}/{Target?.Name}";
    }

    /// <summary>
    /// Root refers to a slider that is declared after it, so references can be resolved only once
    /// the later objects exist, yet still before Awake. Component types appear both by short name
    /// and with their namespace.
    /// </summary>
    private const string Scene = """
        {
          // comments are allowed
          "objects": [
            { "name": "Root", "tag": "MainCamera", "position": [1, 2, 3],
              "components": [ { "type": "Probe", "Label": "hi", "count": 4, "Target": { "ref": "Canvas/Slider" } } ] },
            { "name": "Canvas", "rect": {}, "layer": "UI",
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Slider", "rect": { "anchor": [0.5, 0], "pivot": [0.5, 0], "pos": [0, 20], "size": [600, 20] },
                  "components": [ { "type": "Engine.UI.Slider", "HandleRect": { "ref": "Canvas/Slider/Handle" }, "Value": 0.5 } ],
                  "children": [ { "name": "Handle", "rect": { "size": [10, 10] } } ] },
                { "name": "Hidden", "active": false, "rect": {},
                  "components": [ { "type": "Text", "Content": "<color=#ff0000>中文</color>", "Color": "#00ff00", "Alignment": "MiddleCenter" } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_builds_its_hierarchy_with_fields_set_before_awake()
    {
        Probe.SeenInAwake = null;
        var roots = SceneLoader.LoadText(Scene, "test.scene.json");
        Assert.Equal(["Root", "Canvas"], roots.Select(r => r.Name));
        // All three values are present in Awake, including the forward reference, whose name is
        // that of the slider's object.
        Assert.Equal("hi/4/Slider", Probe.SeenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), roots[0].Transform.Position);
        Assert.Equal("MainCamera", roots[0].Tag);
        Assert.Equal(Layers.UI, roots[1].Layer);
        var slider = SceneObject.Find("Canvas/Slider")!.GetComponent<Slider>()!;
        Assert.Equal(0.5f, slider.Value);
        // The slider has moved its handle: a value of 0.5 puts the handle's anchor at half the
        // width.
        Assert.Equal(0.5f, slider.HandleRect!.AnchorMin.X);
        // Find skips inactive objects, so the hidden one needs FindIncludingInactive.
        Assert.Null(SceneObject.Find("Hidden"));
        var text = SceneObject.FindIncludingInactive("Canvas/Hidden")!.GetComponent<Text>()!;
        // PlainText drops the colour markup, and the red in that markup does not touch the
        // component's own green. A colour written without alpha gets alpha 1.
        Assert.Equal("中文", text.PlainText);
        Assert.Equal(new Vector4(0, 1, 0, 1), text.Color);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
    }

    /// <summary>
    /// The first value only labels a failure. The expected fragments show how far a message narrows
    /// the error down: to the full object path 'A/B', to the field, or to the file alone when the
    /// JSON cannot be read.
    /// </summary>
    [Theory]
    [InlineData("unknown type", """{"objects":[{"name":"A","children":[{"name":"B","components":[{"type":"NoSuchThing"}]}]}]}""", "object 'A/B': unknown component type 'NoSuchThing'")]
    [InlineData("unknown field", """{"objects":[{"name":"A","components":[{"type":"Probe","Colour":1}]}]}""", "object 'A': component type 'Probe' has no settable field 'Colour'")]
    [InlineData("bad value", """{"objects":[{"name":"A","components":[{"type":"Probe","count":"many"}]}]}""", "object 'A', component 'Probe', field 'count'")]
    [InlineData("dangling reference", """{"objects":[{"name":"A","components":[{"type":"Probe","Target":{"ref":"Nowhere"}}]}]}""", "no object at 'Nowhere'")]
    [InlineData("not json", """{"objects":[""", "is not valid JSON")]
    [InlineData("no objects", """{"things":[]}""", "has no \"objects\" array")]
    public void Scene_errors_name_the_file_the_object_and_the_type(string name, string json, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.LoadText(json, "bad.scene.json"));
        Assert.Contains("scene 'bad.scene.json'", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
        // A failed load leaves nothing behind, even when the fault is in a child or a reference of
        // an otherwise valid root.
        Assert.Empty(engine.Loop.RootObjects);
    }
}
