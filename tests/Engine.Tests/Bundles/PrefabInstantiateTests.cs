/*
 * Checks that a prefab written as JSON becomes a tree of scene objects with its components filled
 * in, or fails and leaves no object behind. The Prefab helper packs the text into a bundle in
 * memory and loads it back, so the tests go through real bundle loading before they instantiate.
 * PrefabProbe is the component that the JSON names.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests.Bundles;

[Collection(Collections.Runtime)]
public sealed class PrefabInstantiateTests
{
    public sealed class PrefabProbe : Behaviour
    {
        /// <summary>
        /// The JSON key "speed" fills this field although the case differs; Label shows that a
        /// property is filled too.
        /// </summary>
        public float Speed;

        public string Label { get; set; } = "";

        public bool AwakeSawSpeed { get; private set; }

        /// <summary>
        /// Speed is 0 until the prefab's fields are applied, so this is true only if they are set
        /// before Awake runs.
        /// </summary>
        protected override void Awake() => AwakeSawSpeed = Speed > 0;
    }

    private static PrefabAsset Prefab(string json)
    {
        var w = new AssetBundleWriter();
        w.Add("p", AssetType.Prefab, Encoding.UTF8.GetBytes(json));
        return AssetBundle.LoadFromMemory(w.ToArray(), "prefabs.bundle").LoadAsset<PrefabAsset>("p")!;
    }

    [Fact]
    public void The_tree_becomes_scene_objects_with_transforms_flags_and_component_fields()
    {
        using var engine = new EngineFixture();
        var prefab = Prefab("""
            {"name":"Hero","tag":"Player","layer":5,"position":[1,2,3],"scale":[2,2,2],
             "components":[{"type":"PrefabProbe","fields":{"speed":4.5,"Label":"fast"}}],
             "children":[{"name":"Hand","position":[0,1,0],"children":[{"name":"Sword","active":false}]}]}
            """);
        var hero = prefab.Instantiate();
        engine.Frames(1);
        Assert.Equal(("Hero", "Player", 5), (hero.Name, hero.Tag, hero.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        var probe = hero.GetComponent<PrefabProbe>()!;
        Assert.Equal((4.5f, "fast"), (probe.Speed, probe.Label));
        Assert.True(probe.AwakeSawSpeed);
        var sword = hero.Transform.Find("Hand/Sword")!.SceneObject;
        Assert.False(sword.ActiveSelf);
        Assert.True(hero.ActiveInHierarchy);
        // Hand's local (0,1,0) is doubled by the hero's scale to (0,2,0) and added to the hero's
        // (1,2,3), giving (1,4,3).
        Assert.Equal(new Vector3(1, 4, 3), hero.Transform.Find("Hand")!.Position);
    }

    [Theory]
    [InlineData("""{"name":"A","children":[{"name":"B","components":[{"type":"NoSuchComponent"}]}]}""", "'A/B': unknown component type 'NoSuchComponent'")]
    [InlineData("""{"name":"A","components":[{"type":"PrefabProbe","fields":{"wings":2}}]}""", "PrefabProbe.wings: no such public field")]
    [InlineData("""{"name":"A","components":[{"type":"PrefabProbe","fields":{"speed":"fast"}}]}""", "does not fit")]
    public void A_bad_prefab_fails_naming_the_object_and_leaves_nothing(string json, string expected)
    {
        using var engine = new EngineFixture();
        var before = engine.Loop.RootObjects.Count;
        // Loading is inside the lambda as well, so the error may come from either step.
        var e = Assert.Throws<AssetBundleException>(() => Prefab(json).Instantiate());
        Assert.Contains(expected, e.Message);
        engine.Frames(1);
        // Destroyed objects are left out of the count, so whatever the failed call had built must
        // be destroyed by now.
        Assert.Equal(before, engine.Loop.RootObjects.Count(o => !o.IsDestroyed));
    }
}
