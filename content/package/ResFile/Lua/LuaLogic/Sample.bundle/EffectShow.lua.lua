-- The world effect and sound sample, as a window's script component (window UI/Windows/EffectShow,
-- shown with --demo-bundle). The world camera ("Camera_UI") looks at the origin from 6.5 units
-- back in perspective; the effect manager plays "SampleBurst" (Effect/Sample/Burst: sparks, a turning billboard, a
-- scrolling strip, a glow after 0.5 s, embers at the first detail level) at frame 30, once the
-- frame rate has settled (the effect picks its detail levels by it), on a hero that walks from
-- x = -2.5 to 1.5 over frames 30 to 130 and then stands. At frame 30 a click sound (40001) plays
-- too, and a drone (40002) on a near and on a far object as three-dimensional scene sounds. At frame 140
-- it prints where the effect and its parts are (world, and screen pixels from the bottom-left),
-- where the camera and the sound root are and how far the drones are from it. Every line starts "effectshow: ".
EffectShow = EffectShow or {}
EffectShow.CameraPosition = CS.Vector3(0, 1.4, -6.5)
EffectShow.Near = CS.Vector3(1.5, 0.5, -2.5)
EffectShow.Far = CS.Vector3(-3, 0.5, 9)
EffectShow.MinDistance, EffectShow.MaxDistance = 1, 20

local function note(s) print("effectshow: " .. s) end
local function xyz(v) return string.format("%.2f %.2f %.2f", v.X, v.Y, v.Z) end

local frame = 0
local hero, camera, effect, near, far

local function heroX(f)
  f = math.min(math.max(f - 30, 0), 100)
  return -2.5 + 4 * f / 100
end

local function sceneObject(name, at)
  local go = CS.GameObject(name)
  go.Transform.Position = at
  return go
end

local function screen(part)
  local p = camera:WorldToScreenPoint(effect.Transform:Find(part).Position)
  return string.format("%s %d %d", part, math.floor(p.X + 0.5), math.floor(p.Y + 0.5))
end

function Start()
  local ui = CS.UIRootManager.Instance
  ui.LoginBg:SetActive(false)
  ui.DarkFrame:SetActive(false)
  local cam = CS.GameObject.Find("Camera_UI")
  cam.Transform.Position = EffectShow.CameraPosition
  cam.Transform.Rotation = CS.Quaternion(0.0697565, 0, 0, 0.9975641) -- 8 degrees down
  camera = cam:GetComponent("Camera")
  camera.Orthographic = false
  camera.FieldOfView = 50
  camera.BackgroundColor = CS.Color(0.12, 0.14, 0.22, 1)
  CS.GameObject("EffectMgr"):Ex_AddComponent("EffectMgr")
  hero = sceneObject("Hero", CS.Vector3(heroX(0), 0, 0))
  note("started")
end

function Update()
  frame = frame + 1
  hero.Transform.Position = CS.Vector3(heroX(frame), 0, 0)
  if frame == 30 then
    CS.EffectMgr.Instance:PlayEffect("SampleBurst#true", hero, false, 0, function(go, handle)
      effect = go
      if not go then note("effect ready: none"); return end
      note("effect ready: " .. go.Name .. " at frame " .. frame .. " at " .. xyz(go.Transform.Position)
        .. ", detail levels shown " .. go:GetComponent("DestroyForTime").ShownLevels)
    end, 0, nil)
    local sounds = CS.SoundManager.Instance
    sounds:PlaySound(40001, false, CS.eSoundType.UI)
    near = sceneObject("NearDrone", EffectShow.Near)
    far = sceneObject("FarDrone", EffectShow.Far)
    sounds:AddSceneSound(near, 40002, true, EffectShow.MinDistance, EffectShow.MaxDistance)
    sounds:AddSceneSound(far, 40002, true, EffectShow.MinDistance, EffectShow.MaxDistance)
    note("sounds started")
  end
  if frame == 140 and effect then
    note("hero at " .. xyz(hero.Transform.Position) .. ", effect at " .. xyz(effect.Transform.Position))
    note("screen " .. screen("Flare") .. ", " .. screen("Stripe") .. ", " .. screen("Sparks") .. ", " .. screen("Delayed/Glow"))
    local root = CS.GameObject.Find("[SoundRoot]").Transform.Position
    note(string.format("camera at %s, sound root at %s, near drone %.3f and far drone %.3f away", xyz(camera.Transform.Position), xyz(root),
      CS.Vector3.Distance(root, near.Transform.Position), CS.Vector3.Distance(root, far.Transform.Position)))
  end
end
