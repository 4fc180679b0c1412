using Engine;
using Engine.Events;
using Engine.Lua;
using Engine.UI;
using Game.Asset;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>The native classes the demo's scripts may use; the generator writes their wrappers and Bind.</summary>
[LuaBind(typeof(SceneObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(Application), typeof(Screen), typeof(Time),
    typeof(RuntimePlatform), typeof(NetworkReachability))]
[LuaBind(typeof(Text), typeof(Image), typeof(Button), typeof(Slider), typeof(RectTransform), typeof(UIEvent), typeof(Graphic), typeof(TextAnchor), Namespace = "Engine.UI")]
[LuaBind(typeof(PointerEventData), typeof(EventSystem), Namespace = "Engine.Events")]
[LuaBind(typeof(GameContext), typeof(LoadingPage), typeof(LuaBehaviourBase), typeof(LuaBehaviourDownUpBase), typeof(LuaBehaviourDownUpBaseWithoutUpdate),
    typeof(UIDragBehaviour), typeof(PageTabbedController), typeof(OnTabbedEndDragEvent), typeof(TimerManager), typeof(TimerTask),
    typeof(CSSoundManager), typeof(CSShaderManager), typeof(TextStringPool), typeof(SingletonStringPool), typeof(StringPoolUtils), typeof(Log),
    typeof(TCPSocket), typeof(UDPSocket), typeof(ByteBuffer), typeof(NetUtils))]
[LuaBind(typeof(AssetPackageManager), typeof(UtilsIO))]
[LuaBind(typeof(WebSocket), typeof(ServerContext))]
[LuaBind(typeof(Input), typeof(KeyCode), typeof(Touch), typeof(TouchPhase), typeof(System.Numerics.Vector2))]
[LuaBind(typeof(InputField), typeof(UIEvent<string>), Namespace = "Engine.UI")]
[LuaTextPool(typeof(Text), nameof(Text.Content))]
public static partial class LuaBinderWrapper
{
}
