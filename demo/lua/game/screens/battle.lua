-- The battle: the server plays a tick every half second for the crowd (demo.BattleTick over the lobby's
-- connection), a pause panel over the blurred battle view stops the ticks, and leaving goes back to the lobby.
local Ui = Game.Bussiness.DemoUi
local Net = require("game/net")
local Battle = {}

local TICK_SECONDS = 0.5
local UNITS = 24
local SWING_SOUND = 1002

function Battle.Build(app, parent, args)
  local T = app.T
  local session = require("game/screens/lobby").Session()
  local screen = { args = args, tick = 0, received = 0, nextTick = 0, paused = false, hits = 0 }
  local title = Ui.Label(parent, "Title", 30, 10, 800, 70, 34, "#F2C14E", TextAnchor.MiddleLeft, T("battle_title", 0))
  local hint = Ui.Label(parent, "Hint", 30, 640, 800, 50, 24, "#C8D6E5", TextAnchor.MiddleLeft, T("battle_hint"))
  -- The combat log keeps to the right column, clear of the crowd and above the pause panel.
  local events = Ui.Label(parent, "Events", 990, 90, 280, 280, 18, "#FFFFFF", TextAnchor.UpperLeft, "")
  local lines = {}
  app.Register("battle.hint", hint.SceneObject)
  local selected = Ui.Label(parent, "Selected", 30, 590, 800, 50, 24, "#F2C14E", TextAnchor.MiddleLeft, "")

  -- The crowd draws in 3D under the battle's texts, so the lobby's backdrop goes while it is up.
  app.SetBackdrop(false)
  Game.Bussiness.DemoBattle.Open(UNITS, function(crowd)
    if screen.left then
      if crowd then crowd:Close() end
      return
    end
    screen.crowd = crowd
    app.Log(crowd and string.format("battle crowd of %d", crowd.Count) or "battle crowd missing")
    if crowd then
      screen.swings = 0
      -- Each sword swing of the baked attack clip plays its sound.
      crowd:OnAnimationEvent(function(index, name)
        SoundManager.Instance:Play(SWING_SOUND)
        screen.swings = screen.swings + 1
        if index == screen.selected then
          screen.selectedSwings = (screen.selectedSwings or 0) + 1
        end
        if screen.swings <= 3 or index == screen.selected then
          app.Log(string.format("battle event %s by %d, sound %d", name, index, SWING_SOUND))
        end
      end)
    end
  end)

  local pause = Ui.Button(parent, "Pause", 1060, 10, 180, 60, "#576574", T("pause"), function() screen:Pause(true) end)
  app.Register("battle.pause", pause.SceneObject)

  function screen:Pause(on)
    screen.paused = on
    if screen.crowd then
      screen.crowd:Pause(on)
      -- The panel sits over the battle view blurred behind it.
      screen.crowd:SetBlur(on)
    end
    if on and not screen.pausePanel then
      local panel = Ui.Panel(parent, "PausePanel", 860, 380, 400, 320, "#0B1320EE")
      Ui.Label(panel.Transform, "Title", 0, 20, 400, 60, 36, "#FFFFFF", TextAnchor.MiddleCenter, T("paused"))
      local resume = Ui.Button(panel.Transform, "Resume", 100, 110, 200, 64, "#2E86DE", T("resume"), function() screen:Pause(false) end)
      local leave = Ui.Button(panel.Transform, "Leave", 100, 200, 200, 64, "#C0392B", T("leave"), function() app.Show("lobby", {}) end)
      app.Register("battle.resume", resume.SceneObject)
      app.Register("battle.leave", leave.SceneObject)
      screen.pausePanel = panel.SceneObject
      app.Log("battle paused")
    elseif not on and screen.pausePanel then
      SceneObject.Destroy(screen.pausePanel)
      screen.pausePanel = nil
      app.Log("battle resumed")
    end
  end

  session.listener = screen
  function screen:OnNet(_, event, value)
    if event == "battle" then
      screen:OnTick(value)
    end
  end

  function screen:OnTick(state)
    screen.received = screen.received + 1
    title.Content = T("battle_title", state.tick)
    for _, e in ipairs(state.events or {}) do
      screen.hits = screen.hits + 1
      if screen.crowd then
        screen.crowd:Attack(e.attacker)
      end
      lines[#lines + 1] = T("hit", e.attacker, e.target, e.damage)
      while #lines > 11 do table.remove(lines, 1) end
    end
    events.Content = table.concat(lines, "\n")
    app.Log(string.format("battle tick %d: %d hits", state.tick, #(state.events or {})))
  end

  function screen:Select(index)
    screen.crowd:Select(index)
    screen.selected = index
    selected.Content = T("selected", index)
    app.Log(string.format("battle selected %d", index))
  end

  function screen:Update()
    if screen.crowd and not screen.paused then
      local picked = screen.crowd:PickClicked()
      if picked >= 0 then
        screen:Select(picked)
      end
    end
    if screen.paused or not session.conn or not session.conn.connected then
      return
    end
    local now = Time.RealtimeSinceStartup
    if now >= screen.nextTick then
      screen.nextTick = now + TICK_SECONDS
      screen.tick = screen.tick + 1
      session.conn:Send(Net.CMD.BATTLE, "demo.BattleTickRequest", { tick = screen.tick, units = UNITS })
    end
  end

  function screen:Leave()
    screen.left = true
    if session.listener == screen then
      session.listener = nil
    end
    if screen.crowd then
      screen.crowd:Close()
      screen.crowd = nil
    end
    app.SetBackdrop(true)
    app.Log(string.format("battle left after %d ticks, %d hits", screen.tick, screen.hits))
  end

  app.Log("battle entered")
  return screen
end

return Battle
