-- The lobby: the account, the running code and script versions, the server list of the version server's
-- settings, the transport (TCP, KCP, web socket), chat, battle, the shop's SDK pay flow, language and quit.
local Ui = Game.Bussiness.DemoUi
local Net = require("game/net")
local cjson = require("cjson")
local Lobby = {}

local TRANSPORT_LABELS = { tcp = "TCP", kcp = "KCP", ws = "WebSocket" }
local SELECTED, IDLE = "#10AC84", "#576574"

-- What the lobby keeps across its rebuilds (a language switch) and the battle: the account and connection.
local session = {}

local function versions(app)
  local art = Game.Asset.AssetPackageManager.GetPackageVersion("GameArt")
  local data = Game.Asset.AssetPackageManager.GetPackageVersion("GameData")
  return app.T("versions", app.CodeVersion(), app.SCRIPT_VERSION, tostring(data), tostring(art))
end

function Lobby.Session()
  return session
end

function Lobby.Build(app, parent, args)
  local screen = { args = args }
  local T = app.T
  session.account = args.account or session.account
  session.servers = session.servers or Net.Servers()
  session.server = session.server or 1
  session.transport = session.transport or "tcp"

  Ui.Panel(parent, "Header", 0, 0, 1280, 90, "#222F3E")
  Ui.Label(parent, "Welcome", 30, 10, 600, 70, 34, "#F2C14E", TextAnchor.MiddleLeft, T("welcome", session.account and session.account.username or "?"))
  local versionLine = Ui.Label(parent, "Versions", 560, 10, 690, 70, 22, "#C8D6E5", TextAnchor.MiddleRight, versions(app))
  app.Register("lobby.versions", versionLine.SceneObject)
  app.Log("lobby versions: " .. versionLine.Content)

  -- The body goes away while the chat panel is open: the panel covers it, and nothing of it should show through.
  local header = parent
  parent = SceneObject.CreateUI("Body", header)
  parent.Transform:Stretch()
  local body = parent
  parent = body.Transform
  Ui.Label(parent, "ServersTitle", 60, 120, 400, 50, 30, "#FFFFFF", TextAnchor.MiddleLeft, T("servers"))
  local serverButtons = {}
  for i, server in ipairs(session.servers) do
    local b = Ui.Button(parent, "Server" .. i, 60, 120 + 60 * i, 460, 52, i == session.server and SELECTED or IDLE,
      T("server_entry", server.name, server.host), function()
        session.server = i
        for j, other in ipairs(serverButtons) do Ui.Tint(other.SceneObject:GetComponent("Image"), j == i and SELECTED or IDLE) end
        screen:Connect()
      end)
    serverButtons[i] = b
    app.Register("lobby.server" .. i, b.SceneObject)
  end

  Ui.Label(parent, "TransportTitle", 60, 380, 400, 50, 30, "#FFFFFF", TextAnchor.MiddleLeft, T("transport"))
  local transportButtons = {}
  for i, name in ipairs(Net.TRANSPORTS) do
    local b = Ui.Button(parent, "Transport_" .. name, 60 + 160 * (i - 1), 440, 150, 56, name == session.transport and SELECTED or IDLE, TRANSPORT_LABELS[name], function()
      session.transport = name
      for other, ob in pairs(transportButtons) do Ui.Tint(ob.SceneObject:GetComponent("Image"), other == name and SELECTED or IDLE) end
      screen:Connect()
    end)
    transportButtons[name] = b
    app.Register("lobby." .. name, b.SceneObject)
  end

  local status = Ui.Label(parent, "Status", 60, 520, 640, 50, 26, "#FFFFFF", TextAnchor.MiddleLeft, "")
  local latency = Ui.Label(parent, "Latency", 60, 570, 640, 40, 22, "#C8D6E5", TextAnchor.MiddleLeft, "")
  local shopResult = Ui.Label(parent, "ShopResult", 60, 620, 640, 40, 22, "#F2C14E", TextAnchor.MiddleLeft, "")
  app.Register("lobby.status", status.SceneObject)
  app.Register("lobby.shopResult", shopResult.SceneObject)

  local actions = {
    { "chat", function() screen:OpenChat() end },
    { "battle", function() app.Show("battle", { transport = session.transport }) end },
    { "shop", function() screen:Buy() end },
    { "switch_to", function() app.SwitchLanguage() end },
    { "quit", function() app.Quit() end },
  }
  for i, action in ipairs(actions) do
    local b = Ui.Button(parent, "Action_" .. action[1], 900, 120 + 90 * (i - 1), 300, 70, action[1] == "quit" and "#C0392B" or "#2E86DE", T(action[1]), action[2])
    app.Register("lobby." .. action[1], b.SceneObject)
  end

  function screen:Connect()
    if session.conn then
      session.conn:Close()
      session.conn = nil
    end
    local server = session.servers[session.server]
    if not server then
      status.Content = T("disconnected")
      return
    end
    status.Content = T("connecting", TRANSPORT_LABELS[session.transport])
    session.loggedIn = false
    -- Events go to the screen showing now (this lobby, a rebuilt one, the battle), never to one already left.
    session.conn = Net.Open(session.transport, server, function(conn, event, value)
      if session.listener then
        session.listener:OnNet(conn, event, value)
      end
    end)
  end

  function screen:OnNet(conn, event, value)
    if conn ~= session.conn then
      return
    end
    if event == "connected" then
      conn:Send(Net.CMD.LOGIN, "demo.LoginRequest", { account = session.account.username, token = session.account.token })
    elseif event == "login" then
      session.loggedIn = value.ok
      app.Log(string.format("%s game login %s id=%d", conn.transport, value.ok and "ok" or ("refused: " .. value.reason), value.player_id or 0))
      status.Content = T("connected", TRANSPORT_LABELS[conn.transport] .. " · " .. conn.server.name)
    elseif event == "pong" then
      if not conn.latencyLogged then
        conn.latencyLogged = true
        app.Log(string.format("%s latency %d ms", conn.transport, value))
      end
      latency.Content = T("latency", value)
    elseif event == "failed" then
      status.Content = T("disconnected")
      session.conn = nil
    end
    if screen.chat then
      screen.chat:OnNet(conn, event, value)
    end
  end

  function screen:OpenChat()
    if not screen.chat then
      body:SetActive(false)
      screen.chat = require("game/screens/chat").Build(app, header, session, function()
        screen.chat = nil
        if not body.IsDestroyed then
          body:SetActive(true)
        end
      end)
    end
  end

  function screen:Buy()
    local item = T("shop_item")
    shopResult.Content = T("buying", item)
    SdkManager.Instance:On("pay", function(code, msg)
      local ok = code == 1
      app.Log(string.format("pay result code=%d msg=%s", code, tostring(msg)))
      shopResult.Content = ok and T("pay_ok", item) or T("pay_failed", tostring(code), tostring(msg))
    end)
    Game.Logic.GameSdkManager.SdkPay(cjson.encode({ productId = "gold_bag", productName = item, price = 600, buyNum = 1, coinNum = 60, currency = "CNY" }))
  end

  function screen:Leave()
    if screen.chat then
      screen.chat:Close()
    end
    if session.listener == screen then
      session.listener = nil
    end
  end

  session.listener = screen
  if session.conn and not session.conn.closed then
    status.Content = T("connected", TRANSPORT_LABELS[session.conn.transport] .. " · " .. session.conn.server.name)
  else
    screen:Connect()
  end
  return screen
end

return Lobby
