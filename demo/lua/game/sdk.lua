-- The scripts' SDK manager: the shell calls SdkManager.Instance's methods with the SDK's results.
SdkManager = class("SdkManager")

function SdkManager:ctor()
  self.listeners = {}
end

-- One listener per result name ("login", "pay"); a new screen replaces the old one's.
function SdkManager:On(event, listener)
  self.listeners[event] = listener
end

function SdkManager:Fire(event, ...)
  local listener = self.listeners[event]
  if listener then
    listener(...)
  end
end

function SdkManager:OnSDKLoginSuccess(uid, username, token, timestamp, extension, unionUid)
  self.account = { uid = uid, username = username, token = token }
  self:Fire("login", true, self.account)
end

function SdkManager:OnSDKLoginFailed(msg)
  self:Fire("login", false, msg)
end

function SdkManager:OnSDKPayResult(code, msg)
  self:Fire("pay", tonumber(code), msg)
end

SdkManager.Instance = SdkManager.New()
return SdkManager
