using Engine;
using Engine.UI;
using Game.Asset;
using Game.Logic;
using Shell.Tests.lua;

namespace Shell.Tests.assets;

/// <summary>The asset facade from the game's scripts: loads with Lua callbacks, shown, released, freed.</summary>
[Collection(Collections.Runtime)]
public sealed class AssetScriptTests : IAsyncLifetime
{
    private PackagesFixture f = null!;
    private ScriptHost host = null!;

    public async Task InitializeAsync()
    {
        f = await PackagesFixture.CreateAsync();
        f.InitializeAndUpdate();
        f.DownloadAll();
        host = new ScriptHost(GameContext.GetInstance());
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await f.DisposeAsync();
    }

    private static bool Cached(string path) => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Any(e => e.Key == path);

    /// <summary>
    /// Single throws if the path has no entry or two, so reading a count also proves there is
    /// exactly one; use Cached to test for absence.
    /// </summary>
    private static int Count(string path) => AssetPackageManager.GetAssetHandlerSnapshot().Entities.Single(e => e.Key == path).RefCount;

    [Fact]
    public void A_sprite_and_a_prefab_loaded_from_Lua_are_shown_then_released_by_the_watch_step_and_freed_by_the_pass()
    {
        host.Run("""
            local am = AssetManager.GetInstance()
            am:GetSprite('button', 0, function(s)
              local go = SceneObject.New('icon')
              local image = go:AddComponent('Image')
              image.Sprite = s.Sprite
              am:AddAssetAutoReleaser(go, 'button')
              icon, spriteWidth = go, s.Width
            end)
            AssetPackageManager.LoadAssetAsync('hero', 'Prefab', 0, function(p)
              hero = p:Instantiate(nil)
              am:AddAssetAutoReleaser(hero, 'hero')
              weapon = hero.Transform:Find('Weapon') ~= nil
            end, 0)
            """);
        f.Until(() => host["icon"] is not null && host["hero"] is not null);
        Assert.Equal((8L, true), (host["spriteWidth"], host["weapon"]));
        var image = ((SceneObject)host["icon"]!).GetComponent<Image>()!;
        Assert.Equal(8, image.Sprite!.Rect.Width);
        // Runs the pass while both objects are alive: the one reference held through each releaser
        // must keep its entry cached, so the counts stay at 1.
        AssetManager.GetInstance().UnloadUnusedAssets(false);
        Assert.Equal((1, 1), (Count("button"), Count("hero")));

        host.Run("SceneObject.Destroy(icon) SceneObject.Destroy(hero) icon, hero = nil, nil");
        // These frames let the destruction happen and the references go back. Without them the
        // next pass would still find counts of 1 and evict nothing.
        f.Frames(4);
        AssetManager.GetInstance().UnloadUnusedAssets(false);
        Assert.False(Cached("button"));
        Assert.False(Cached("hero"));
    }

    [Theory]
    [InlineData("an unknown type name", "AssetPackageManager.LoadAssetAsync('hero', 'Gizmo', 0, nil, 0)", "unknown asset type \"Gizmo\"")]
    [InlineData("a destroyed object", "local go = SceneObject.New('gone') SceneObject.DestroyImmediate(go) local n = go.Name", "the SceneObject was destroyed")]
    public void Misuse_from_Lua_is_a_clear_Lua_error(string name, string code, string expected)
    {
        // The first argument just labels the case in the test output.
        _ = name;
        var e = Assert.Throws<Engine.Lua.LuaException>(() => host.Run(code));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
