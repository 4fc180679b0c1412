-- The chat panel over the lobby: typed text (Chinese too) sent as demo.ChatMessage through "pb" over the
-- lobby's connection, the server's echo listed, and the live latency.
local Ui = Game.Bussiness.DemoUi
local Net = require("game/net")
local Chat = {}

local LINES = 9

function Chat.Build(app, parent, session, onClose)
  local T = app.T
  local panel = Ui.Panel(parent, "ChatPanel", 240, 110, 800, 520, "#0B1320EE")
  local p = panel.Transform
  local transport = session.conn and session.conn.transport or session.transport
  Ui.Label(p, "Title", 20, 10, 500, 50, 30, "#F2C14E", TextAnchor.MiddleLeft, T("chat_title", string.upper(transport)))
  local latency = Ui.Label(p, "Latency", 520, 10, 260, 50, 22, "#C8D6E5", TextAnchor.MiddleRight,
    session.conn and session.conn.latency and T("latency", session.conn.latency) or "")
  local log = Ui.Label(p, "Messages", 20, 70, 760, 340, 24, "#FFFFFF", TextAnchor.UpperLeft, "")
  local chat = { lines = {}, sent = 0 }
  app.Register("chat.messages", log.SceneObject)

  local field = SceneObject.CreateUI("Input", p)
  Ui.Place(field, 20, 430, 600, 64)
  local input = field:AddComponent("InputField")
  input.FontSize = 26
  input.Placeholder = T("chat_hint")
  app.Register("chat.input", field)

  function chat:Send(text)
    if text == nil or text == "" or not session.conn then
      return
    end
    chat.sent = chat.sent + 1
    session.conn:Send(Net.CMD.CHAT, "demo.ChatMessage", { from = session.account.username, text = text, sent_ms = math.floor(Time.RealtimeSinceStartup * 1000) })
    app.Log(string.format("chat sent %s %s", session.conn.transport, text))
    input.Content = ""
  end

  input.OnSubmit:AddListener(function(text) chat:Send(text) end)
  local send = Ui.Button(p, "Send", 640, 430, 140, 64, "#2E86DE", T("send"), function() chat:Send(input.Content) end)
  app.Register("chat.send", send.SceneObject)
  local back = Ui.Button(parent, "ChatBack", 1060, 640, 180, 56, "#576574", T("back"), function() chat:Close() end)
  app.Register("chat.back", back.SceneObject)

  function chat:OnNet(conn, event, value)
    if event == "chat" then
      app.Log(string.format("chat echo %s #%d %s: %s", conn.transport, value.seq, value.from, value.text))
      chat.lines[#chat.lines + 1] = string.format("[%s] %s", value.from, value.text)
      while #chat.lines > LINES do table.remove(chat.lines, 1) end
      log.Content = table.concat(chat.lines, "\n")
    elseif event == "pong" then
      latency.Content = T("latency", value)
    end
  end

  function chat:Close()
    SceneObject.Destroy(panel.SceneObject)
    SceneObject.Destroy(back.SceneObject)
    onClose()
  end

  return chat
end

return Chat
