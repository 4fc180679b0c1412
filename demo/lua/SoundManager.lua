-- The scripts' sound manager. The native button-sound bridge calls SoundManager.Instance:Play(id), and the
-- game calls it too. Each id names a clip of the "sounds" bundle: clips load on first use through the
-- package system and play as one-shots on one source; the music loops on a second source.
SoundManager = class("SoundManager")

SoundManager.Clips = { [1001] = "click", [1002] = "pickup", [1003] = "chat" }
SoundManager.Music = "music"

function SoundManager:ctor()
  self.played = {}
  self.clips = {}
  self.waiting = {}
end

-- Without the game's native binding (bare script tests) the manager only keeps its list of ids.
local function canPlay()
  return AudioSource ~= nil and AssetPackageManager ~= nil and SceneObject ~= nil
end

function SoundManager:Sources()
  if self.effects == nil then
    local go = SceneObject.New("SoundManager")
    go:MarkSurviveSceneLoad()
    self.effects = go:AddComponent("AudioSource")
    self.music = go:AddComponent("AudioSource")
  end
  return self.effects, self.music
end

-- Calls done(clip) once the clip at the address is loaded; loads of the same clip share one request.
function SoundManager:Clip(address, done)
  local clip = self.clips[address]
  if clip ~= nil then
    done(clip)
    return
  end
  local waiting = self.waiting[address]
  if waiting ~= nil then
    waiting[#waiting + 1] = done
    return
  end
  self.waiting[address] = { done }
  AssetPackageManager.LoadAssetAsync(address, "AudioClip", 0, function(loaded)
    local callbacks = self.waiting[address]
    self.waiting[address] = nil
    if loaded == nil then
      Log.Warn("sound '" .. address .. "' could not be loaded")
      return
    end
    self.clips[address] = loaded
    for _, f in ipairs(callbacks) do
      f(loaded)
    end
  end)
end

function SoundManager:Play(soundId)
  self.played[#self.played + 1] = soundId
  self.last = soundId
  local address = SoundManager.Clips[soundId]
  if address == nil or not canPlay() then
    return
  end
  local effects = self:Sources()
  self:Clip(address, function(clip) effects:PlayOneShot(clip) end)
end

function SoundManager:PlayMusic(volume)
  if not canPlay() then
    return
  end
  local _, music = self:Sources()
  self:Clip(SoundManager.Music, function(clip)
    music.Clip = clip
    music.Loop = true
    music.Volume = volume or 0.5
    music:Play()
  end)
end

function SoundManager:StopMusic()
  if self.music ~= nil then
    self.music:Stop()
  end
end

-- The listener's volume, over every sound.
function SoundManager:SetVolume(volume)
  if AudioListener ~= nil then
    AudioListener.Volume = volume
  end
end

SoundManager.Instance = SoundManager.New()
return SoundManager
