-- The autoplay: the game plays itself through the scripted input, clicking the controls where they are on
-- screen and typing as a player would: log in (again after a failure), each transport in turn with a chat,
-- the shop, a battle (select, pause, leave), the language switch and quit. Each step waits for what the
-- game shows next.
local Autoplay = {}
local Input = Game.Bussiness.DemoAutoplay
local Ui = Game.Bussiness.DemoUi

local STEP_SECONDS = 30

local function log(text)
  Game.Logic.Log.Info("autoplay: " .. text)
end

function Autoplay.Start(app)
  Autoplay.app = app
  Autoplay.routine = coroutine.create(function() Autoplay.Play(app) end)
  log("on")
end

-- Waits, a frame at a time, until the condition holds; a step that never comes stops the autoplay.
local function waitFor(what, condition)
  local deadline = Time.RealtimeSinceStartup + STEP_SECONDS
  while not condition() do
    if Time.RealtimeSinceStartup > deadline then
      error("autoplay: no " .. what .. " after " .. STEP_SECONDS .. " s", 0)
    end
    coroutine.yield()
  end
end

local function waitSeconds(seconds)
  local until_ = Time.RealtimeSinceStartup + seconds
  waitFor(seconds .. " s", function() return Time.RealtimeSinceStartup >= until_ end)
end

local function control(app, name)
  waitFor(name, function()
    local go = app.controls[name]
    return go ~= nil and not go.IsDestroyed and go.ActiveInHierarchy
  end)
  return app.controls[name]
end

local function click(app, name)
  local go = control(app, name)
  local x, y = Ui.CenterX(go), Ui.CenterY(go)
  log(string.format("click %s at %.0f,%.0f", name, x, y))
  Input.Click(x, y)
  -- The press lands in the next frame and the release in the one after.
  coroutine.yield()
  coroutine.yield()
  coroutine.yield()
end

-- A failed SDK login shows its reason and a retry on the same button: pressed again, as a player would.
local LOGIN_TRIES = 3

local function logIn(app)
  for try = 1, LOGIN_TRIES do
    click(app, "login.button")
    waitFor("login result", function() return app.screenName ~= "login" or (app.screen.failures or 0) >= try end)
    if app.screenName ~= "login" then
      return
    end
    log("login failed, retry")
  end
  error("autoplay: no login after " .. LOGIN_TRIES .. " tries", 0)
end

function Autoplay.Play(app)
  local lobby = require("game/screens/lobby")
  logIn(app)
  waitFor("lobby", function() return app.screenName == "lobby" end)
  local session = lobby.Session()
  for _, transport in ipairs(require("game/net").TRANSPORTS) do
    click(app, "lobby." .. transport)
    waitFor(transport .. " game login", function() return session.conn and session.conn.transport == transport and session.loggedIn end)
    click(app, "lobby.chat")
    click(app, "chat.input")
    local echoes = app.screen.chat and #app.screen.chat.lines or 0
    Input.Type("你好，" .. transport .. "！\n")
    waitFor(transport .. " chat echo", function() return app.screen.chat and #app.screen.chat.lines > echoes end)
    waitFor(transport .. " latency", function() return session.conn.latency ~= nil end)
    if transport == "ws" then
      Input.Screenshot("chat")
      waitSeconds(0.3)
    end
    click(app, "chat.back")
  end
  click(app, "lobby.shop")
  waitFor("pay result", function()
    local go = app.controls["lobby.shopResult"]
    return go and go:GetComponent("Text").Content ~= "" and not string.find(go:GetComponent("Text").Content, "…", 1, true)
  end)
  Input.Screenshot("lobby")
  waitSeconds(0.3)
  click(app, "lobby.battle")
  waitFor("battle ticks", function() return app.screenName == "battle" and app.screen.received >= 3 end)
  waitFor("the crowd", function() return app.screen.crowd ~= nil end)
  local crowd = app.screen.crowd
  local x, y = crowd:ScreenX(2), crowd:ScreenY(2)
  log(string.format("click character 2 at %.0f,%.0f", x, y))
  Input.Click(x, y)
  waitFor("selection", function() return app.screen.selected ~= nil end)
  -- The selected character attacks: its swing is an animation event with a sound.
  waitFor("its swing", function() return (app.screen.selectedSwings or 0) > 0 end)
  -- Let the release land before the next press.
  coroutine.yield()
  coroutine.yield()
  -- The battle sharp, to hold the paused one's blurred backdrop against.
  Input.Screenshot("battle-live")
  coroutine.yield()
  click(app, "battle.pause")
  waitSeconds(0.5)
  Input.Screenshot("battle")
  waitSeconds(0.3)
  click(app, "battle.leave")
  waitFor("lobby again", function() return app.screenName == "lobby" end)
  click(app, "lobby.switch_to")
  waitFor("language switch", function() return require("game/lang").current == "zh_tw" end)
  waitSeconds(0.5)
  log("done")
  click(app, "lobby.quit")
end

function Autoplay.Update()
  if not Autoplay.routine or coroutine.status(Autoplay.routine) == "dead" then
    return
  end
  local routine = Autoplay.routine
  local ok, err = coroutine.resume(routine)
  if not ok then
    Autoplay.routine = nil
    Game.Logic.Log.Error(debug.traceback(routine, tostring(err)))
    -- A run that cannot go on ends, with a failure code, rather than leaving the game idle.
    log("stopped")
    Application.Quit(1)
  end
end

return Autoplay
