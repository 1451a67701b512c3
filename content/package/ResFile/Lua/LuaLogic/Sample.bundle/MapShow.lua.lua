-- The sample map in a window host: the script component of a window enters map 1001 and drives
-- MapSample each frame from the second on (the map component starts in the frame after the map is
-- made); entered, it puts the login background away, as the game's windows do. A window whose object is named "MapShowRetuned" then retunes the map's lightmapped
-- renderers once the map is in the game (contrast 1, saturation 0.3, brightness 1.6).
require("LuaLogic/Sample/MapSample.lua")

MapShow = MapShow or {}
MapShow.Contrast, MapShow.Saturation, MapShow.Brightness = 1, 0.3, 1.6

local frames = 0
local retuned = false
local announced = false

function Start()
  MapSample.Enter(1001)
  print("MapShow: map 1001 entered")
end

function Update()
  frames = frames + 1
  if frames < 2 then return end
  MapSample.Update()
  if not MapSample.done then return end
  if not announced then
    announced = true
    CS.UIRootManager.Instance.LoginBg:SetActive(false)
    print("MapShow: in game after " .. frames .. " frames")
  end
  if not retuned and gameObject.Name == "MapShowRetuned" then
    retuned = true
    CS.GameMapManager.Instance:UpdateLightmap(MapShow.Contrast, MapShow.Saturation, MapShow.Brightness)
    print("MapShow: lightmap retuned")
  end
end
