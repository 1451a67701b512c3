-- The login background sample, as a window's script component (window UI/Windows/LoginBgShow,
-- shown with --demo-bundle). It builds the login background as the start-up does
-- (`LoginManager.InitLoginBackground`): the holder "Camera_DLBJ" and in it the background "DLBJ",
-- whose camera "Lens" draws its picture "BG_1/Picture" through its blur into the holder's raw image.
-- Frame 20 is saved blurred as "login-bg-blurred.png" in the data folder; at frame 21 the blur is set
-- to 0 and frame 24 is saved sharp as "login-bg-sharp.png". Every line starts "loginbg: ".
local frame = 0
local blur

local function note(s) print("loginbg: " .. s) end

function Start()
  CS.LoginManager.Instance:InitLoginBackground()
  blur = CS.LoginManager.m_DLBJ.Transform:Find("Lens").GameObject:GetComponent("BlurImageEffect")
  note(string.format("background built, blur %.1f", blur.BlurSize))
end

function Update()
  frame = frame + 1
  if frame == 20 then CS.ScreenCapture.CaptureScreenshot(CS.AppConst.LoaclDataPath .. "login-bg-blurred.png") end
  if frame == 21 then
    blur.BlurSize = 0
    note("blur off")
  end
  if frame == 24 then CS.ScreenCapture.CaptureScreenshot(CS.AppConst.LoaclDataPath .. "login-bg-sharp.png") end
end
