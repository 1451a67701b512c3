-- The world effect and sound sample, as a window's script component (window UI/Windows/EffectShow,
-- shown with --demo-bundle). The world camera ("Camera_UI") looks at the origin from 6.5 units
-- back in perspective; the effect manager plays "SampleBurst" (Effect/Sample/Burst: sparks, a turning billboard, a
-- scrolling strip, a glow after 0.5 s, a trail along the ground, a sprite badge, embers at the first detail level) at frame 30, once the
-- frame rate has settled (the effect picks its detail levels by it), on a hero that walks from
-- x = -2.5 to 1.5 over frames 30 to 130 and then stands. At frame 30 a click sound (40001) plays
-- too, and a drone (40002) on a near and on a far object as three-dimensional scene sounds. At frame 140
-- it prints where the effect and its parts are (world, and screen pixels from the bottom-left),
-- where the camera and the sound root are and how far the drones are from it, and where the trail passed
-- x = -1.5 and how many points it holds. The window's "UiSparks" panel shows interface particles: a fountain
-- drawn over the panel and under its "Badge" (a canvas of its own, sorting order 1). Frames 150 and 170 are
-- saved as "effect-150.png" and "effect-170.png" in the data folder. At frame 175 the full-screen
-- "RoleWindow" opens (the sparks panel is put away), a model stand ("ResFile/UI/Effect/CharacterExhibition") is put far off at
-- x = 500 with the model "Model/PlayerContainer", drawn into the window's
-- "RoleWindow/SidePanel/ModelImage", and the world camera is switched off behind the window
-- (`Global.SetWorldCameraState(false)`, with a `CameraCapture` on the camera): the window's
-- "WorldPicture" (bound by the host as the capture picture) shows the world at one sixteenth. At frame
-- 180 it prints the capture's size and the stand's model. Every line starts "effectshow: ".
EffectShow = EffectShow or {}
EffectShow.CameraPosition = CS.Vector3(0, 1.4, -6.5)
EffectShow.Near = CS.Vector3(1.5, 0.5, -2.5)
EffectShow.Far = CS.Vector3(-3, 0.5, 9)
EffectShow.MinDistance, EffectShow.MaxDistance = 1, 20

local function note(s) print("effectshow: " .. s) end
local function xyz(v) return string.format("%.2f %.2f %.2f", v.X, v.Y, v.Z) end

local frame = 0
local hero, camera, effect, near, far, stand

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
    note(string.format("game time %.3f s at frame %d", CS.Time.GameTime, CS.Time.FrameCount))
    note("screen " .. screen("Flare") .. ", " .. screen("Stripe") .. ", " .. screen("Sparks") .. ", " .. screen("Delayed/Glow") .. ", " .. screen("Emblem"))
    local trail = effect.Transform:Find("Trail").GameObject:GetComponent("TrailRenderer")
    local count, at = trail.PositionCount, nil
    for i = 0, count - 1 do
      local p = trail:GetPosition(i)
      if not at or math.abs(p.X + 1.5) < math.abs(at.X + 1.5) then at = p end
    end
    local p = camera:WorldToScreenPoint(at)
    note(string.format("trail %d points, at %.2f %.2f %.2f on the screen %d %d", count, at.X, at.Y, at.Z, math.floor(p.X + 0.5), math.floor(p.Y + 0.5)))
    local root = CS.GameObject.Find("[SoundRoot]").Transform.Position
    note(string.format("camera at %s, sound root at %s, near drone %.3f and far drone %.3f away", xyz(camera.Transform.Position), xyz(root),
      CS.Vector3.Distance(root, near.Transform.Position), CS.Vector3.Distance(root, far.Transform.Position)))
  end
  if frame == 150 or frame == 170 then CS.ScreenCapture.CaptureScreenshot(CS.AppConst.LoaclDataPath .. "effect-" .. frame .. ".png") end
  if frame == 175 then
    gameObject.Transform:Find("UiSparks").GameObject:SetActive(false)
    gameObject.Transform:Find("RoleWindow").GameObject:SetActive(true)
    local standRoot = sceneObject("StandRoot", CS.Vector3(500, 0, 0))
    local image = gameObject.Transform:Find("RoleWindow/SidePanel/ModelImage").GameObject:GetComponent("RawImage")
    standRoot.Transform:Ex_ShowRoleModel(image, nil, CS.Vector3(0, -15, -80), true, nil, "", nil)
    stand = standRoot.Transform:Find("Model")
    local size = image.RectTransform.Size
    note(string.format("stand image %.0f x %.0f, its texture %d x %d", size.X, size.Y, image.Texture.Width, image.Texture.Height))
    camera.GameObject:Ex_AddComponent("CameraCapture")
    CS.Global.Instance:SetWorldCameraState(false)
    note("role window open")
  end
  if frame == 180 then
    local capture = CS.Global.Instance.CameraCapture
    local picture = capture and capture.m_CacheRenderTexture
    note(string.format("capture %s, world camera %s, capture picture %s",
      picture and (picture.Width .. " x " .. picture.Height) or "none", camera.GameObject.ActiveSelf and "on" or "off",
      gameObject.Transform:Find("WorldPicture").GameObject.ActiveSelf and "shown" or "hidden"))
    local model = stand and stand.GameObject:GetComponent("CharacterExhibition").PlayerContainer
    note("stand model " .. (model and string.format("%s at %s scale %.1f", model.Name, xyz(model.Transform.LocalPosition), model.Transform.LocalScale.X) or "none"))
  end
end
