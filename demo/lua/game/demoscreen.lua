-- The demo's own screen once the start-up has handed over: the game takes the loading page away and
-- shows, on the same canvas, what its scripts did (modules required, the schema round trip, data rows).
local DemoScreen = {}

function DemoScreen.Show(game)
  if ctx and ctx.LoadingPage then
    ctx.LoadingPage:Hide()
  end
  local canvas = SceneObject.Find("CanvasContainer/BaseCanvas")
  if not canvas then
    return nil
  end
  local go = SceneObject.CreateUI("DemoScreen", canvas.Transform)
  go.Transform:Stretch()
  local text = go:AddComponent("Text")
  text.FontSize = 32
  text.Alignment = TextAnchor.MiddleCenter
  text.Content = table.concat({
    "<color=#F2C14E>演示游戏已启动</color>",
    string.format("脚本模块 30 个，合计 %d", game.total or 0),
    game.login and string.format("协议往返：%s / %s", game.login.account, tostring(game.login.job)) or "协议往返：无",
    string.format("数据表 %d 行", game.items and #game.items or 0),
  }, "\n")
  return { root = go, text = text }
end

return DemoScreen
