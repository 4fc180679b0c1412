-- The demo game: one screen at a time under the root "DemoGame" on the base canvas (login, lobby, battle,
-- with the chat panel over the lobby), the connection the lobby opened, and the SDK results.
local Lang = require("game/lang")
local Net = require("game/net")
local Ui = Game.Bussiness.DemoUi

local App = { controls = {}, screens = {} }

-- Shown in the lobby beside the code's version: changed by a script-only hot update.
App.SCRIPT_VERSION = "1.0"

function App.Log(text)
  Game.Logic.Log.Info("demo: " .. text)
end

function App.T(key, ...)
  return Lang.T(key, ...)
end

-- A control the autoplay (or a test) finds by name, e.g. "login.button".
function App.Register(name, go)
  App.controls[name] = go
  return go
end

function App.Start()
  if ctx and ctx.LoadingPage then
    ctx.LoadingPage:Hide()
  end
  App.root = Ui.Root("DemoGame")
  App.backdrop = Ui.Panel(App.root.Transform, "Backdrop", 0, 0, 1280, 720, "#1B2838").SceneObject
  local previous = UpdateBeat
  UpdateBeat = function(delta)
    if previous then previous(delta) end
    App.Update(delta)
  end
  App.Show("login")
  App.Log("started, code " .. App.CodeVersion() .. ", scripts " .. App.SCRIPT_VERSION)
  if Game.Bussiness.DemoAutoplay.IsOn then
    App.autoplay = require("game/autoplay")
    App.autoplay.Start(App)
  end
end

function App.CodeVersion()
  return Game.Bussiness.GameCSharpStart.Version
end

-- Leaves the current screen and builds the named one; the same name again rebuilds it (a language switch).
function App.Show(name, args)
  if App.screen and App.screen.Leave then
    App.screen:Leave()
  end
  if App.screenRoot then
    SceneObject.Destroy(App.screenRoot)
  end
  App.controls = {}
  App.screenRoot = SceneObject.CreateUI("Screen", App.root.Transform)
  App.screenRoot.Transform:Stretch()
  App.screenName = name
  App.screen = require("game/screens/" .. name).Build(App, App.screenRoot.Transform, args or {})
  App.Log("screen " .. name)
end

function App.SetBackdrop(shown)
  App.backdrop:SetActive(shown)
end

function App.SwitchLanguage()
  Lang.Set(Lang.Other())
  App.Log("language " .. Lang.current .. " " .. Lang.T("language_name"))
  App.Show(App.screenName, App.screen and App.screen.args)
end

function App.Update(delta)
  if not App.firstFrame then
    -- The frame before this one drew the first screen: the start-up's end, as a player sees it.
    App.firstFrame = true
    App.Log("first frame")
  end
  Net.Update()
  if App.screen and App.screen.Update then
    App.screen:Update(delta)
  end
  if App.autoplay then
    App.autoplay.Update()
  end
end

function App.Quit()
  App.Log("quit requested")
  Application.Quit(0)
end

-- The quit hook: every connection the game opened is closed before the process ends.
function App.OnQuit()
  if App.screen and App.screen.Leave then
    App.screen:Leave()
    App.screen = nil
  end
  local closed = Net.CloseAll()
  App.Log(string.format("quit: closed %d connections, %d open", closed, Net.OpenCount()))
end

-- Development mode (--dev) calls this after it reloaded a script: a changed screen is built again with its new code.
function OnHotReload(name)
  if name:find("^game/screens/") and App.screenName then
    App.Show(App.screenName, App.screen and App.screen.args)
  end
end

return App
