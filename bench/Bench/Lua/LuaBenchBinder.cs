using Engine.Lua;
using Engine.UI;

namespace Bench.Lua;

[LuaBind(typeof(Calculator), typeof(ClosureIndexCalculator), typeof(PlainCalculator), Namespace = "Bench")]
[LuaBind(typeof(Text), Namespace = "Engine.UI")]
[LuaTextPool(typeof(Text), nameof(Text.Content))]
public static partial class LuaBenchBinder
{
}
