using System.Numerics;
using Engine;
using Engine.Events;
using Engine.Lua;
using Engine.Packages;
using Engine.UI;
using Game.Asset;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>The native classes the demo's scripts may use; the generator writes their wrappers and Bind.</summary>
[LuaBind(typeof(SceneObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(Application), typeof(Screen), typeof(Time),
    typeof(RuntimePlatform), typeof(NetworkReachability), typeof(BundleAsset), typeof(PrefabAsset), typeof(SpriteAsset), typeof(TextAsset),
    typeof(TextureAsset), typeof(Texture), typeof(Texture2D), typeof(Material), typeof(Renderer), typeof(MeshRenderer), typeof(Camera),
    typeof(DataAsset), typeof(RenderPipeline), typeof(RenderPipelineAsset), typeof(ScriptableRendererFeature))]
[LuaBind(typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), Namespace = "Engine")]
[LuaBind(typeof(Text), typeof(Image), typeof(Button), typeof(Slider), typeof(RectTransform), typeof(UIEvent), typeof(Graphic), typeof(TextAnchor), Namespace = "Engine.UI")]
[LuaBind(typeof(PointerEventData), typeof(EventSystem), Namespace = "Engine.Events")]
[LuaBind(typeof(GameContext), typeof(LoadingPage), typeof(LuaBehaviourBase), typeof(LuaBehaviourDownUpBase), typeof(LuaBehaviourDownUpBaseWithoutUpdate),
    typeof(UIDragBehaviour), typeof(PageTabbedController), typeof(OnTabbedEndDragEvent), typeof(TimerManager), typeof(TimerTask),
    typeof(CSSoundManager), typeof(CSShaderManager), typeof(TextStringPool), typeof(SingletonStringPool), typeof(StringPoolUtils), typeof(Log),
    typeof(TCPSocket), typeof(UDPSocket), typeof(ByteBuffer), typeof(NetUtils))]
[LuaBind(typeof(AssetPackageManager), typeof(UtilsIO), typeof(AssetManager), typeof(AutoReleaseManager), typeof(AssetAutoReleaser),
    typeof(Game.Logic.HttpClient), typeof(HttpBytesClient), typeof(HttpAsyncClient))]
[LuaBind(typeof(PackageDownloader), typeof(DownloadUpdateData), typeof(List<TextAsset>), Namespace = "Engine.Packages")]
[LuaBind(typeof(WebSocket), typeof(ServerContext))]
[LuaBind(typeof(AlertWindow), typeof(Localization), typeof(LocalizationText), typeof(LocalizationManager), typeof(T), typeof(GameSdkManager), typeof(PlatformFeature),
    typeof(BasePlatformFeature), typeof(Utils), typeof(WebGLUtils), typeof(Loom), typeof(LoadAsyncContext), typeof(AssetBundle))]
[LuaBind(typeof(GPUAnimation), typeof(GPUAnimationEvent), typeof(GPUAnimationEventTrigger), typeof(GPUAnimationEventData), typeof(DrawAttachBone),
    typeof(GPUAnimationUtility), typeof(GPUBoneData), typeof(WLBlurFeature), typeof(WLOutlineFeature), typeof(WLRenderFeature),
    typeof(RenderObjectsPassCore), typeof(WLRenderQueueType), typeof(BakedCharacter), typeof(GPUBoneFollower), typeof(WLOutLineObjectsSettings),
    typeof(RenderFeatures), typeof(BlurBackdrop))]
[LuaBind(typeof(CSVersion), typeof(MobileVerify))]
[LuaBind(typeof(MiniSDK.Prefs), Namespace = "MiniSDK")]
[LuaBind(typeof(Input), typeof(KeyCode), typeof(Touch), typeof(TouchPhase), typeof(AudioSource), typeof(AudioClip), typeof(AudioListener))]
[LuaBind(typeof(InputField), typeof(UIEvent<string>), Namespace = "Engine.UI")]
[LuaTextPool(typeof(Text), nameof(Text.Content))]
public static partial class LuaBinderWrapper
{
}
