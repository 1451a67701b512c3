-- The sample map's change as the game's scripts drive it. MapSample.Enter sets the scene id and
-- loads the map's bundle; the first MapSample.Update, a frame later, makes the map from the
-- bundle's template (it carries the map component, which resets the steps when it starts), so the
-- bundle's reading and the map's making fall in different frames. MapSample.Update, called each
-- frame, then runs the load once the component has started: LoadMap, the steps the scripts own, and the height grid delivered by one binding call
-- that reads and decodes it in C# off the main thread (step 6 is marked when it arrives); once the
-- grid is in: OnSceneLoadComplete (step 11), step 12, and, unless a loading screen is shown to
-- enter the game when its bar is full, the game state InGame as that screen's last step would.
-- A scene without a map bundle makes no map: its load stands still, and the loading screen's
-- watchdog sends the player back to character selection. MapSample.Leave puts the map away.

local M = CS.GameMapManager

MapSample = MapSample or {}

-- true when the scene's map bundle was loaded (the map is made at the next Update)
function MapSample.Enter(sceneId)
    MapSample.Leave()
    MapSample.sceneId = sceneId
    CS.GameSceneManager.Instance:SetSceneId(sceneId)
    local template = CS.ResourceManager.Instance:LoadBundle("ResFile/Scenes/" .. sceneId .. "/Map" .. sceneId, true, false, false)
    if template == nil then
        MapSample.failed = true
        CS.Debuger.PrintLog("map sample: scene " .. sceneId .. " has no map bundle; its load stands still")
        return false
    end
    MapSample.template = template
    return true
end

-- the map made from the template that Enter loaded (the first Update does it)
local function Make()
    MapSample.root = MapSample.template:Instantiate(nil)
    MapSample.template = nil
    M.tMapRoot = MapSample.root.Transform
end

-- the map in play, if any, goes (back to the login or to character selection, or before another map)
function MapSample.Leave()
    if MapSample.root ~= nil and MapSample.root:IsAlive() then CS.EngineObject.Destroy(MapSample.root) end
    MapSample.root = nil
    MapSample.template = nil
    MapSample.sceneId = nil
    MapSample.done = false
    MapSample.begun = false
    MapSample.failed = false
end

local function Begin()
    local sceneId = MapSample.sceneId
    local folder = "ResFile/Scenes/" .. sceneId .. "/"
    local map = M.Instance
    map:LoadMap()
    for s = 0, 5 do M.SetLoadMapStep(s) end
    map:LoadHeight(map.csMapRes, map.csMapResExtension)
    MapSample.started = CS.HeightGridLoader.LoadHeightGrid(sceneId, folder .. "height")
    for s = 7, 10 do M.SetLoadMapStep(s) end
end

function MapSample.Update()
    if MapSample.done then return end
    if MapSample.template ~= nil then
        Make()
        return
    end
    if MapSample.root == nil then return end
    if not MapSample.begun then
        MapSample.begun = true
        Begin()
        return
    end
    if not M.GetLoadMapStep(6) then return end
    M.Instance:OnSceneLoadComplete()
    M.SetLoadMapStep(12)
    M.hasSvrData = true
    if CS.LoadUI.Instance == nil then CS.GameStateMgr.setState(4) end
    MapSample.done = true
end
