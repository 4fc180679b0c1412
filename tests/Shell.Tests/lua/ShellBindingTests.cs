/*
 * Declares the broad list of engine, shell and game types bound for Lua, and checks in one pass
 * that a script can use a sample of them. ShellTypesBinder carries the list in its attributes; its
 * Bind method is handed to a LuaState, which is started before a script runs. The script creates
 * objects, sets properties and registers a timer, and the results are read back through Lua
 * globals and C# singletons. GameContext and TimerManager outlive the test, so it undoes what the
 * script left in them.
 */
using Engine;
using Engine.Events;
using Engine.Lua;
using Engine.UI;
using Game.Asset;
using Game.Logic;

namespace Shell.Tests.lua;

/// <summary>The kind of list the game's hot-update assembly gives the generator: engine and shell types scripts use.</summary>
[LuaBind(typeof(SceneObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(Application), typeof(Screen), typeof(Time),
    typeof(RuntimePlatform), typeof(NetworkReachability), typeof(BundleAsset), typeof(PrefabAsset), typeof(SpriteAsset), typeof(TextAsset),
    typeof(TextureAsset), typeof(Texture), typeof(Texture2D), typeof(Material), typeof(Renderer), typeof(MeshRenderer), typeof(Camera), typeof(AssetBundle))]
[LuaBind(typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), Namespace = "Engine")]
[LuaBind(typeof(Text), typeof(Image), typeof(Button), typeof(Slider), typeof(RectTransform), typeof(UIEvent), typeof(Graphic), typeof(TextAnchor), Namespace = "Engine.UI")]
[LuaBind(typeof(PointerEventData), typeof(EventSystem), Namespace = "Engine.Events")]
[LuaBind(typeof(GameContext), typeof(LoadingPage), typeof(LuaBehaviourBase), typeof(LuaBehaviourDownUpBase), typeof(LuaBehaviourDownUpBaseWithoutUpdate),
    typeof(UIDragBehaviour), typeof(PageTabbedController), typeof(OnTabbedEndDragEvent), typeof(TimerManager), typeof(TimerTask),
    typeof(CSSoundManager), typeof(CSShaderManager), typeof(TextStringPool), typeof(SingletonStringPool), typeof(StringPoolUtils), typeof(Log),
    typeof(TCPSocket), typeof(UDPSocket), typeof(ByteBuffer), typeof(NetUtils))]
[LuaBind(typeof(AssetPackageManager), typeof(UtilsIO), typeof(AssetManager), typeof(AutoReleaseManager), typeof(AssetAutoReleaser),
    typeof(Game.Logic.HttpClient), typeof(HttpBytesClient), typeof(HttpAsyncClient))]
[LuaBind(typeof(AlertWindow), typeof(Localization), typeof(LocalizationText), typeof(LocalizationManager), typeof(T), typeof(GameSdkManager), typeof(PlatformFeature),
    typeof(BasePlatformFeature), typeof(Utils), typeof(WebGLUtils), typeof(Loom), typeof(LoadAsyncContext))]
[LuaBind(typeof(GPUAnimation), typeof(GPUAnimationEvent), typeof(GPUAnimationEventTrigger), typeof(GPUAnimationEventData), typeof(DrawAttachBone),
    typeof(GPUAnimationUtility), typeof(GPUBoneData), typeof(WLBlurFeature), typeof(WLOutlineFeature), typeof(WLRenderFeature),
    typeof(RenderObjectsPassCore), typeof(WLRenderQueueType), typeof(BakedCharacter), typeof(GPUBoneFollower), typeof(WLOutLineObjectsSettings))]
[LuaBind(typeof(AudioSource), typeof(AudioClip), typeof(AudioListener))]
[LuaBind(typeof(MiniSDK.Prefs), Namespace = "MiniSDK")]
[LuaTextPool(typeof(Text), nameof(Text.Content))]
public static partial class ShellTypesBinder
{
}

[Collection(Collections.Runtime)]
public sealed class ShellBindingTests
{
    [Fact]
    public void Engine_and_shell_types_bind_and_import()
    {
        using var engine = ShellFixture.Create().Build();
        using var lua = new LuaState();
        // The binder and the imported namespaces are assigned before Start, the order ScriptHost
        // keeps too.
        lua.Binder = ShellTypesBinder.Bind;
        lua.ImportedNamespaces = LuaBinder.ImportedNamespaces;
        lua.Start();
        lua.OpenBaseLibs();
        lua.SetGlobal("ctx", GameContext.GetInstance());
        // The lines take different routes through the binding: construction with New, property get
        // and set, a static property, and a Lua function passed as a callback. The ui line needs
        // the UI table and the short name Text to exist, and Text to be the same value as
        // Engine.UI.Text.
        lua.DoString("""
            local go = SceneObject.New('hero')
            name = go.Name
            local t = Text.New()
            t.Content = 'hello'
            content = t.Content
            steps = Time.FixedDeltaTime
            ui = UI ~= nil and Engine.UI.Text == Text
            task = TimerTask.New(5, function() end)
            ctx.languageLuaTableData = { hello = 'hi' }
            TimerManager.GetInstance():AddTimerTask(task)
            """);
        Assert.Equal("hero", lua.GetGlobal("name"));
        Assert.Equal("hello", lua.GetGlobal("content"));
        // Rounding to four places lets a single-precision 0.02, which widens to about
        // 0.0199999996, match the double literal.
        Assert.Equal(0.02, Math.Round((double)lua.GetGlobal("steps")!, 4));
        Assert.Equal(true, lua.GetGlobal("ui"));
        Assert.Equal("hi", GameContext.GetInstance().GetTargetTxtOfLanguage("hello"));
        // The table belongs to this Lua state, so the shared context lets go of it before the
        // state is disposed.
        GameContext.GetInstance().LanguageLuaTableData = null;
        Assert.Contains(TimerManager.GetInstance().taskList, t => t.msec == 5);
        // The task was created with a function of this Lua state and must not stay in the shared
        // list after it.
        TimerManager.GetInstance().taskList.Clear();
        // An empty stack shows that the binding and the script calls popped all they pushed.
        Assert.Equal(0, LuaApi.lua_gettop(lua.Handle));
    }
}
