-- The boot file. The system requires it first; the preload step then asks
-- get_num_wait_require() for each path to preload, hands each path to
-- execute_require(path) once its text is ready (in this order, at most ten a
-- frame), and ends with require_all(). The start-up chain opens the login
-- window afterwards; a boot without the chain opens it with UIOpenLogin().

local wait_list = {
    "LuaLogic/Common/LuaBaseUI.lua",
    "LuaLogic/Common/LanguageMnager.lua",
    "LuaLogic/Common/ColorManager.lua",
    "LuaLogic/Sample/Patches.lua",
    "LuaLogic/UI/UIDefine.lua",
    "LuaLogic/Sample/PanelSample.lua",
    "LuaLogic/UI/FrameDefine.lua",
    "LuaLogic/Data/ItemConfig.lua",
    "LuaLogic/Data/SkillConfig.lua",
    "LuaLogic/Data/MapConfig.lua",
    "LuaLogic/Data/NpcConfig.lua",
    "LuaLogic/Data/TaskConfig.lua",
    "LuaLogic/Data/ShopConfig.lua",
    "LuaLogic/Data/EquipConfig.lua",
    "LuaLogic/Data/BuffConfig.lua",
    "LuaLogic/Data/MonsterConfig.lua",
    "LuaLogic/Data/DropConfig.lua",
    "LuaLogic/Data/ActivityConfig.lua",
    "LuaLogic/Data/MailConfig.lua",
    "LuaLogic/Data/GuildConfig.lua",
    "LuaLogic/Data/TitleConfig.lua",
    "LuaLogic/Data/PetConfig.lua",
    "LuaLogic/Data/MountConfig.lua",
    "LuaLogic/Data/RankConfig.lua",
    "LuaLogic/Data/ChatConfig.lua",
    "LuaLogic/Data/VipConfig.lua",
    "Common/Json",
}
local next_wait = 1

BootState = { required = {}, all_done = false }

function get_num_wait_require()
    local path = wait_list[next_wait]
    if path == nil then return nil end
    next_wait = next_wait + 1
    return path
end

function execute_require(path)
    require(path)
    BootState.required[#BootState.required + 1] = path
end

function require_all()
    for _, path in ipairs(wait_list) do require(path) end
    local activity = CS.AppConst.LocalActivityDir .. "Activity.lua"
    local ok, err = pcall(require, activity)
    if not ok then print("no activity script: " .. tostring(err)) end
    BootState.all_done = true
end

-- The network dispatch calls GetData(category * 65536 + id) for the keys registered with
-- CS.NetWorkUtils.AddLuaMsgId. The system holds this function once it exists, so it stays the
-- one entry point and hands each key to the handler in NetMsgHandlers (see Sample/NetSample.lua).
-- A reload of this file keeps the handlers: the keys registered for Lua stay registered.
NetMsgHandlers = NetMsgHandlers or {}
GetDataCount = GetDataCount or 0
function GetData(key)
    GetDataCount = GetDataCount + 1
    local handler = NetMsgHandlers[key]
    if handler then handler(key) end
end
