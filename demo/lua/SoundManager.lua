-- The scripts' sound manager: the native button-sound bridge calls SoundManager.Instance:Play(id).
SoundManager = class("SoundManager")

function SoundManager:ctor()
  self.played = {}
end

function SoundManager:Play(soundId)
  self.played[#self.played + 1] = soundId
  self.last = soundId
end

SoundManager.Instance = SoundManager.New()
return SoundManager
