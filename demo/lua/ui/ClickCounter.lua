-- A class for the native behaviours: they call AfterInit and Start with the object's transform, then
-- FixedUpdate every fixed step and OnPointerDown / OnPointerUp on touches.
ClickCounter = class("ClickCounter")

function ClickCounter:ctor()
  self.downs, self.ups, self.steps = 0, 0, 0
end

function ClickCounter:AfterInit(transform)
  self.transform = transform
end

function ClickCounter:Start(transform)
  self.started = true
end

function ClickCounter:FixedUpdate()
  self.steps = self.steps + 1
end

function ClickCounter:OnPointerDown()
  self.downs = self.downs + 1
end

function ClickCounter:OnPointerUp()
  self.ups = self.ups + 1
  SoundManager.Instance:Play(1001)
end

return ClickCounter
