-- The windows of the sample game, as the window manager asks for them (through GameDataLoad):
-- per number its name, its layer (1 to 7) and its template below "ResFile/", and what the
-- scripts want of it. Tests and tools may change these tables at run time.
UIDefine = {
    windows = {
        -- the login window; with the global SampleOlderLogin set before the boot, the older login
        -- window instead (its component LoginUIMgr walks the login steps, LuaLogic/Sample/OlderLogin.lua)
        [1]  = { name = "LoginUI",              layer = 1, path = SampleOlderLogin and "UI/Windows/OlderLogin" or "UI/Windows/Login" },
        -- the older login window's steps, one script window each (Window=LoginStep)
        [231] = { name = "LoginInterim",        layer = 1, path = "UI/Windows/LoginStep" },
        [105] = { name = "Login",               layer = 1, path = "UI/Windows/LoginStep" },
        [108] = { name = "Prepare",             layer = 1, path = "UI/Windows/LoginStep" },
        [109] = { name = "ServerList",          layer = 1, path = "UI/Windows/LoginStep" },
        [106] = { name = "CharacterSelect",     layer = 1, path = "UI/Windows/LoginStep" },
        [107] = { name = "CreateCharacter",     layer = 1, path = "UI/Windows/LoginStep" },
        [3]  = { name = "InGameUI",             layer = 1, path = "UI/Windows/InGame" },
        [10] = { name = "CharPropWindowUI",     layer = 5, path = "UI/Windows/CharProp" },
        [11] = { name = "TaskWindowUI",         layer = 1, path = "UI/Windows/Task" },
        [12] = { name = "EquipEnhanceWindowUI", layer = 1, path = "UI/Windows/Equip" },
        -- the scripts postpone this one themselves ("OnCheckNeedSpliteData")
        [13] = { name = "TeamWindowUI",         layer = 1, path = "UI/Windows/Team", split = true },
        -- "DoChunk" gives nothing for this one: its opening fails
        [14] = { name = "DuplicateWindowUI",    layer = 1, path = "UI/Windows/Duplicate", noChunk = true },
        -- a template without a window component: its opening fails
        [15] = { name = "DuplicateEndWindowUI", layer = 1, path = "UI/Windows/NotAWindow" },
        -- layer 3 has no object: the window goes to the top level of the scene
        [16] = { name = "GodHeadWindowUI",      layer = 3, path = "UI/Windows/TopLevel" },
        -- extra bundles and pictures released with the window
        [17] = { name = "MainSysWindowUI",      layer = 2, path = "UI/Windows/MainSys",
                 bundles = "ResFile/UI/Extra/Icons.resbin ; ;ResFile/UI/Extra/Frames.resbin", textures = "Banner" },
        -- its "OnShow" fails: its first opening fails after the window was made
        [18] = { name = "PetSysWindowUI",       layer = 1, path = "UI/Windows/Failing", failOnShow = true },
        [21] = { name = "LoadWindowUI",         layer = 7, path = "UI/Windows/Loading" },
        -- the wait indicator and the got-item popup: their own window components
        [50] = { name = "WaitPopPanel",         layer = 6, path = "UI/Windows/WaitPop" },
        [275] = { name = "GetItemPopPanel",     layer = 5, path = "UI/Windows/GetItemPop" },
        -- the message box: its own window component, no window script
        [51] = { name = "NorPopPanel",          layer = 5, path = "UI/Windows/NorPop" },
        -- the disconnect box of the game session: the message box's template
        [357] = { name = "DisconnectedNetworkPopPanel", layer = 5, path = "UI/Windows/NorPop" },
        -- the container windows (LuaLogic/UI/FrameDefine.lua holds their tabs and views)
        [30] = { name = "RoleFrameUI",          layer = 1, path = "UI/Windows/WindowFrame" },
        [31] = { name = "MapFrameUI",           layer = 1, path = "UI/Windows/MapFrame" },
        -- the GM console, the keypad and the split popup (opened by name)
        [2]  = { name = "GMPopPanel",           layer = 6, path = "UI/Windows/GMPop" },
        [281] = { name = "KeyBoardPopPanel",    layer = 6, path = "UI/Windows/KeyBoardPop" },
        [282] = { name = "BagItemSplitPopPanel", layer = 5, path = "UI/Windows/BagItemSplitPop" },
    },
    -- windows the back button may close ("CheckPanelInWhiteList")
    whiteList = { [10] = true, [11] = true, [12] = true },
    -- child panels of container windows, by name ("JudgeUIWindowRes")
    childPanels = { FriendsChildPanel = 227, BagChildPanel = 301, ForgeChildPanel = 302, SkillChildPanel = 303,
                    TalentChildPanel = 304, WorldMapChildPanel = 401, LocalMapChildPanel = 402, MapSpotsChildPanel = 403 },
    -- what the scripts were asked, for tests
    asked = { dynamicBundle = {}, dynamicTexture = {} },
    chunks = {},
}

-- Windows whose bundles never expire (the values are window numbers; the keys are not read).
UIIgnoreBundleAutoRecycle = { 3, 21 }

-- What every window did, in order ("number:hook:details"), for tests and the console.
UILog = {}

-- The logic chunk of a window: "DoChunk"("ui_logic", number, reload) gives the window's
-- function (or nil); a window marked noChunk gets nothing at all, which fails its opening.
UILogic = {
    [1] = function(...) return "login logic" end,
    [10] = function(...) return "character logic" end,
}

function DoChunk(kind, idx, reload)
    local chunks = UIDefine.chunks
    chunks[#chunks + 1] = kind .. ":" .. tostring(idx) .. ":" .. tostring(reload)
    local w = UIDefine.windows[idx]
    if w and w.noChunk then return end
    return UILogic[idx]
end

-- A parameter array as text: every slot up to the largest index, nil holes included.
function UIDescribe(t)
    if type(t) ~= "table" then return tostring(t) end
    local n = t.n or 0
    for k in pairs(t) do if math.type(k) == "integer" and k > n then n = k end end
    local parts = {}
    for i = 1, n do parts[i] = tostring(t[i]) end
    return "[" .. table.concat(parts, ",") .. "]"
end

function UIRecord(text)
    UILog[#UILog + 1] = text
end

-- Until the start-up chain opens the login window, the boot opens it once the user-interface
-- root is there.
function UIOpenLogin()
    if CS.UIRootManager.Instance.mUIRoot ~= nil then
        CS.UIMgr.Instance:PushUIEx(1, 1, {})
    end
end
