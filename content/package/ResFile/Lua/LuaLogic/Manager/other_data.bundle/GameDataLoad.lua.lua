-- The call-by-name module. The system fills an argument packet, calls a function
-- of this table by name and reads the packet it returns by index. A function
-- that returns nothing is "no answer": the caller keeps its default.
-- Functions run with this module as their globals; the globals of the game
-- remain reachable through it.

local function answer() return CS.DataPacket() end

-- core: may the world camera be switched off?
function CheckCanSetWorldCameraState(data)
    return answer():SetBool(true)
end

-- core: the server time, twice a second once start-up allows it
LastServerTime = 0
function LuaTimerCallback(data)
    LastServerTime = data:GetUInt(0)
end

-- core: the language was changed
LanguageChanges = 0
function onChangeLanguage(data)
    LanguageChanges = LanguageChanges + 1
end

-- resources: false keeps a sound clip loaded
function CheckSoundState(data)
    return answer():SetBool(data:GetString(0) ~= "keep")
end

-- bridge: the script that window components run
function getUIManagerPath(data)
    return answer():SetString("LuaLogic/UI/UIWindow.lua")
end

-- window manager (the windows are defined in LuaLogic/UI/UIDefine.lua)
local function window(idx) return UIDefine and UIDefine.windows[idx] end

function OnCheckNeedSpliteData(data)
    local w = window(data:GetInt(0))
    return answer():SetBool(w ~= nil and w.split == true)
end

-- split download: the packs are ready to run; every pack is cut (LuaLogic/Sample/SplitDownload.lua)
function OnStartSpliteDownload(data)
    if SplitDownload then SplitDownload.OnStart() end
end

function onSpliteDownloadFinish(data)
    if SplitDownload then SplitDownload.OnFinish() end
end

function getUIData(data)
    local w = window(data:GetInt(0))
    if w == nil then return end
    return answer():SetInt(w.layer):SetString(w.path)
end

function GetUIWindodName(data)
    local idx = data:GetInt(0)
    local w = window(idx)
    if w then return answer():SetString(w.name) end
    for name, n in pairs(UIDefine and UIDefine.childPanels or {}) do
        if n == idx then return answer():SetString(name) end
    end
end

function JudgeUIWindowRes(data)
    local child = UIDefine and UIDefine.childPanels[data:GetString(0)] ~= nil
    return answer():SetInt(child and 1 or 0)
end

function GetUIWindodIdx(data)
    local name, child = data:GetString(0), data:GetBool(1)
    if child then
        local idx = UIDefine.childPanels[name]
        if idx then return answer():SetInt(idx) end
        return
    end
    for idx, w in pairs(UIDefine and UIDefine.windows or {}) do
        if w.name == name then return answer():SetInt(idx) end
    end
end

function CheckPanelInWhiteList(data)
    return answer():SetBool(UIDefine ~= nil and UIDefine.whiteList[data:GetInt(0)] == true)
end

local function count(map, idx) map[idx] = (map[idx] or 0) + 1 end

function getUIDynamicBundle(data)
    local idx = data:GetInt(0)
    count(UIDefine.asked.dynamicBundle, idx)
    local w = window(idx)
    if w == nil or w.bundles == nil then return end
    return answer():SetString(w.bundles)
end

function getUIDynamicTexture2D(data)
    local idx = data:GetInt(0)
    count(UIDefine.asked.dynamicTexture, idx)
    local w = window(idx)
    if w == nil or w.textures == nil then return end
    return answer():SetString(w.textures)
end

-- bridge: the developer reload tool
function ReloadModules(data) end
function ReloadUI(data) end
function ReloadLuaData(data) end

-- bridge: item and map queries of the data facade
function onGetItemModelPath(data)
    local ui = data:GetBool(1) and "ui" or "scene"
    return answer():SetString("Model/" .. ui .. "/" .. data:GetInt(0))
end

function onGetMapData(data)
    local id = data:GetInt(0)
    local p = answer()
    p:SetInt(100 + id):SetInt(50 + id):SetString("map" .. id):SetString(".map"):SetInt(0):SetInt(0)
    p:SetString("地图" .. id)
    -- camera distance, height, far plane, (unread), angle, skybox, (unread), height-array offsets
    p:SetFloat(12):SetFloat(8):SetFloat(300):SetInt(0):SetString("30,45,0"):SetString("Sky"):SetInt(0):SetInt(0):SetInt(0)
    return p
end

-- map loading: no navigation log; scene 1001 is a field map (type 1), others type 0
function onGetLogLoadNav(data) return answer():SetBool(false) end
function onGetMapType(data) return answer():SetInt(data:GetInt(0) == 1001 and 1 or 0) end

-- bridge: an item's static data, 23 cells (item 1001 only; others are unknown)
function onGetItemAllData(data)
    -- other items: the rich-text sample's, once it is loaded
    if data:GetInt(0) ~= 1001 then return _G.RichTextItems and _G.RichTextItems(data) or nil end
    return answer():SetInt(9001):SetString("长剑"):SetInt(1):SetInt(2):SetInt(3):SetBool(true)
        :SetString("锋利的剑"):SetString("icon_sword"):SetInt(99):SetInt(4):SetInt(100):SetInt(150)
        :SetInt(5):SetString("OpenItemTip"):SetInt(6):SetInt(7):SetInt(8):SetInt(9):SetInt(30)
        :SetInt(1):SetInt(2):SetInt(3):SetString("双击使用")
end

-- bridge: task queries by name
function GetTaskQuestData(data)
    return answer():SetInt(data:GetInt(0) * 2)
end

-- bridge: is a gene dead? Genes 3 and 5 are, 4 gets no answer, the rest live
function getGeneInfoDead(data)
    local id = data:GetInt(0)
    if id == 4 then return nil end
    return answer():SetBool(id == 3 or id == 5)
end

-- windows: how a handed-over window ends: {1, delay, extension} counts down (seconds),
-- {0} waits for a script event; a window without an entry is not recorded
UIControllerAnswers = { [17] = { 1, 5, 2 }, [18] = { 0 } }
function GetUIControllerData(data)
    local a = UIControllerAnswers[data:GetInt(0)]
    if a == nil then return nil end
    local p = answer():SetInt(a[1])
    if a[1] == 1 then p:SetFloat(a[2]):SetFloat(a[3]) end
    return p
end

-- network: the background allowance and the connection keys are left to the system's defaults
function GetBackgroundTimeoutCount(data) end
function GetEncryptKeyCount(data) end
function GetEncryptKey(data) end

-- network: the API path of an account-service request
function GetHttpPostParams(data)
    return answer():SetString("/api/" .. data:GetInt(0))
end

-- network: the notice kind and text of a server error code
function getNotification(data)
    local code = data:GetInt(0)
    return answer():SetInt(1):SetString("错误码 " .. code)
end

-- network: replies of the account service and the log endpoint
HttpReplies = 0
function HandleHttpMessage(data) HttpReplies = HttpReplies + 1 end
function OnSugestBackMsgSdk(data) end

-- the loading screen: a tip, a background picture, the map's music and pick-up setting, the SDK's
-- role report. Each call is noted in the global LoadingLog ("name:argument"), for tests and the console.
_G.LoadingLog = {}
local function note(name, arg)
    local log = _G.LoadingLog
    log[#log + 1] = name .. ":" .. tostring(arg)
end
LoadingTips = { "提示:组队打副本收益更高", "Tip: rest in town to recover" }
function GetLoadingTip(data)
    note("GetLoadingTip", #LoadingTips)
    return answer():SetString(LoadingTips[1])
end
function get_loading_images(data)
    note("get_loading_images", "")
    if LoadingImage then return answer():SetString(LoadingImage) end
end
function get_ramdom_loading_images(data)
    if LoadingImage then return answer():SetString(LoadingImage) end
end
MapMusic = { [1001] = 30001 }
function getMapsSoundsID(data)
    local id = data:GetInt(0)
    note("getMapsSoundsID", id)
    if MapMusic[id] then return answer():SetInt(MapMusic[id]) end
end
function gdMapNameShowImage(data) note("gdMapNameShowImage", data:GetInt(0)) end
function onGetMapShiquState(data)
    note("onGetMapShiquState", data:GetInt(0))
    return answer():SetBool(true)
end
function UpDataGameRoleInfo(data) note("UpDataGameRoleInfo", data:GetInt(0)) end

-- the login road: the version shown, the account-service answers, a lost connection, an account switch
function onGameVersion(data) return answer():SetString("1.0.0") end
function onSetLoginSvrInfo(data) note("onSetLoginSvrInfo") end
function ShowMessageByErrcode(data) note("ShowMessageByErrcode", data:GetShort(0)) end
function OnLoginHttpMessageError(data) end
-- a lost connection: the sample's reconnect road decides (LuaLogic/Sample/ReconnectRoad.lua)
function Reconnect(data)
    note("Reconnect")
    if ReconnectRoad then ReconnectRoad.Lost() end
end
-- the SDK's account switched: the login road starts again
function OnAccoutSwitchToLua(data)
    note("OnAccoutSwitchToLua")
    if LoginRoad then LoginRoad.AccountSwitched() end
end
function OnClickQuitGame(data) note("OnClickQuitGame") end
-- the older login window's create-role page: per career one percentage a bar, joined by "#"
-- (an empty piece leaves its bar alone)
local careerProps = { [1] = "80#60#35", [2] = "50##90" }
function onGetPlayerCreateShowPropData(data)
    local text = careerProps[data:GetInt(0)]
    if text == nil then return end
    return answer():SetString(text)
end
-- every 10 minutes of play
function LuaGC(data) note("LuaGC") collectgarbage("collect") end

-- the container windows (LuaLogic/UI/FrameDefine.lua): tabs or views by frame number, their
-- states, their child windows, the currency texts and the map's hang-up spots
local function frame(idx) return FrameDefine and FrameDefine[idx] end
function getUIContainerCountData(data)
    local f = frame(data:GetInt(0))
    if f == nil then return end
    return answer():SetInt(f.count or #f.tabs)
end
function getUIContainerData(data)
    local f = frame(data:GetInt(0))
    local tab = f and f.tabs[data:GetInt(1)]
    if tab == nil then return end
    return answer():SetString(tab.children):SetString(tab.name):SetInt(tab.state):SetString(tab.icon or "")
end
function GetBaseUIWindowFrameState(data)
    local f = frame(data:GetInt(0))
    local tab = f and f.tabs[data:GetInt(1)]
    if tab == nil or tab.silent then return end
    return answer():SetInt(tab.state)
end
function getUIChildData(data)
    local path = FrameChildren and FrameChildren[data:GetInt(0)]
    if path == nil then return end
    return answer():SetString(path)
end
function GetCoinNumValue(data)
    local n = data:GetLong(0)
    if n >= 10000 then return answer():SetString(string.format("%.1f万", n / 10000)) end
    return answer():SetString(tostring(n))
end
function GetExReward(data)
    FrameRecord("GetExReward:" .. data:GetInt(0) .. ":" .. data:GetInt(1))
    return answer():SetBool(not FrameCurrency.veto)
end
function onGetMapGuaJiCountData(data)
    return answer():SetInt(#MapSpots)
end
function onGetMapGuaJiInfoData(data)
    local s = MapSpots[data:GetInt(0)]
    if s == nil then return end
    local p = answer():SetString(s.name):SetInt(s.dir):SetInt(s.def):SetInt(s.minLv):SetInt(s.posCount or #s.pos)
        :SetString(s.reward1):SetString(s.reward2):SetString(s.exp):SetInt(s.maxLv)
    if s.monster then p:SetInt(s.monster) end
    return p
end
function onGetMapGuaJiInfoPossData(data)
    local s = MapSpots[data:GetInt(0)]
    local pos = s and s.pos[data:GetInt(1)]
    if pos == nil then return end
    return answer():SetFloat(pos[1]):SetFloat(pos[2])
end
-- start-up. The preload's resource lists (one text each, entries separated by ";"),
-- the end of start-up ("GetProductInfo", the version answer's switches, "EnterGame"),
-- and the download limits of the table GameConfig. Each end-of-start-up call is
-- noted in StartupLog and in the run log with the game time, so the order shows.
_G.GameConfig = { silent_limit_bytes = 300, timeout_check_tick = 5000, timeout_check_bytes = 1 }
_G.StartupLog = {}
local function startup(name, value)
    local log = _G.StartupLog
    log[#log + 1] = name .. "=" .. tostring(value)
    CS.Debuger.PrintLog(string.format("lua %s(%s) at %.3f", name, tostring(value), CS.Time.GameTime))
end
-- The lists by kind; tools and tests may change them before the preload asks.
_G.PreloadLists = {
    dontUnload = "ResFile/UI/Common/Skin.resbin",
    const = "UI/Extra/Icons; UI/Extra/Frames;",
    login = "UI/Windows/Login",
    game = "UI/Windows/InGame;UI/Windows/InGame",
    skillZS = "UI/Windows/CharProp", skillFS = "UI/Windows/Equip", skillDZ = "UI/Windows/Team", skillCommon = "UI/Windows/Task",
}
local function list(kind) return answer():SetString(_G.PreloadLists[kind] or "") end
function getDontUnloadRes(data) return list("dontUnload") end
function getPreConstResData(data) return list("const") end
function getPreLoginData(data) return list("login") end
function getPreGameResData(data) return list("game") end
function getPreSkillResZS(data) return list("skillZS") end
function getPreSkillResFS(data) return list("skillFS") end
function getPreSkillResDZ(data) return list("skillDZ") end
function getPreSkillResCommon(data) return list("skillCommon") end
function GetProductInfo(data)
    startup("GetProductInfo", "")
    return answer():SetString("sample-products")
end
function SetADOpenState(data) startup("SetADOpenState", data:GetBool(0)) end
function SetCkServerOpTimeState(data) startup("SetCkServerOpTimeState", data:GetInt(0)) end
function SetADChuanShanJia(data) startup("SetADChuanShanJia", data:GetInt(0)) end
function SetADYouLiangHui(data) startup("SetADYouLiangHui", data:GetInt(0)) end
function SetSDKKitTouTiao(data) startup("SetSDKKitTouTiao", data:GetInt(0)) end
function SetPingbiczOpenState(data) startup("SetPingbiczOpenState", data:GetBool(0)) end
function EnterGame(data) startup("EnterGame", data and data.Count or 0) end

-- widgets: a numbered sprite series: its frame count (cell 0) and speed in frames a second (cell 1)
FrameAnimQueries = 0
function getFrameAnimData(data)
    FrameAnimQueries = FrameAnimQueries + 1
    if data:GetInt(0) == 7 then return answer():SetInt(8):SetFloat(4) end
end

-- world effects: the effect index, a name and its resource path per detail level (under "Effect/")
EffectIndex = {
    { "SampleBurst", "Sample/Burst", "Sample/Burst", "Sample/Burst" },
}
function GetEffectIndexCount(data) return answer():SetInt(#EffectIndex) end
function GetEffectIndexData(data)
    local row = EffectIndex[data:GetInt(0)]
    if row then return answer():SetString(row[1]):SetString(row[2]):SetString(row[3]):SetString(row[4]) end
end

-- sound: per sound id its clip (under "ResFile/", the same for every path kind), volume rate,
-- cool-down in seconds and, for a music track, the pause between plays (also its fade time)
Sounds = {
    [40001] = { path = "Sound/Sample/Chime", rate = 0.8, cd = 0.3 },
    [40002] = { path = "Sound/Sample/Drone", rate = 1 },
    [30002] = { path = "Sound/Sample/Drone", rate = 0.6, music = 3 },
}
function getMapsSoundsPath(data)
    local s = Sounds[data:GetInt(0)]
    if s then return answer():SetString(s.path) end
end
function GetSoundVolRate(data)
    local s = Sounds[data:GetInt(0)]
    if s then return answer():SetFloat(s.rate) end
end
function GetSoundCoolDown(data)
    local s = Sounds[data:GetInt(0)]
    if s and s.cd then return answer():SetFloat(s.cd) end
end
function gdSoundData(data)
    local s = Sounds[data:GetInt(0)]
    if s and s.music then return answer():SetFloat(s.music) end
end
