-- The sample map's change as the game's scripts drive it. MapSample.Enter sets the scene id and
-- loads the map's bundle; the first MapSample.Update, a frame later, makes the map from the
-- bundle's template (it carries the map component, which resets the steps when it starts), so the
-- bundle's reading and the map's making fall in different frames. MapSample.Update, called each
-- frame, then runs the load once the component has started: LoadMap, the steps the scripts own, and the height grid delivered by one binding call
-- that reads and decodes it in C# off the main thread (step 6 is marked when it arrives); once the
-- grid is in: OnSceneLoadComplete (step 11), step 12, and, unless a loading screen is shown to
-- enter the game when its bar is full, the game state InGame as that screen's last step would.

local M = CS.GameMapManager

MapSample = MapSample or {}

function MapSample.Enter(sceneId)
    MapSample.done = false
    MapSample.begun = false
    MapSample.sceneId = sceneId
    CS.GameSceneManager.Instance:SetSceneId(sceneId)
    MapSample.template = CS.ResourceManager.Instance:LoadBundle("ResFile/Scenes/" .. sceneId .. "/Map" .. sceneId, true, false, false)
end

local function Make()
    MapSample.root = MapSample.template:Instantiate(nil)
    MapSample.template = nil
    M.tMapRoot = MapSample.root.Transform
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
    if MapSample.template then
        Make()
        return
    end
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
