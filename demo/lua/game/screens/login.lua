-- The login screen: the SDK's login (the desktop stand-in on a computer); a failure is shown with a retry.
local Ui = Game.Bussiness.DemoUi
local Login = {}

function Login.Build(app, parent, args)
  local screen = { args = args }
  local T = app.T
  Ui.Label(parent, "Title", 0, 140, 1280, 100, 72, "#F2C14E", TextAnchor.MiddleCenter, T("title"))
  Ui.Label(parent, "Subtitle", 0, 250, 1280, 50, 30, "#C8D6E5", TextAnchor.MiddleCenter, T("subtitle"))
  local status = Ui.Label(parent, "Status", 0, 380, 1280, 50, 28, "#FFFFFF", TextAnchor.MiddleCenter, "")
  local button
  button = Ui.Button(parent, "Login", 540, 460, 200, 70, "#2E86DE", T("login"), function()
    status.Content = T("logging_in")
    button.Interactable = false
    Game.Logic.GameSdkManager.SdkLogin()
  end)
  app.Register("login.button", button.SceneObject)
  app.Register("login.status", status.SceneObject)
  Ui.Button(parent, "Language", 1060, 640, 200, 56, "#576574", T("switch_to"), function() app.SwitchLanguage() end)

  SdkManager.Instance:On("login", function(ok, value)
    if ok then
      app.Log("login ok " .. value.username)
      app.Show("lobby", { account = value })
    else
      -- Counted, so whoever presses the retry (a player, the autoplay) knows this attempt has its answer.
      screen.failures = (screen.failures or 0) + 1
      app.Log("login failed " .. tostring(value))
      status.Content = T("login_failed", tostring(value))
      Ui.LabelOf(button).Content = T("retry")
      button.Interactable = true
    end
  end)
  return screen
end

return Login
