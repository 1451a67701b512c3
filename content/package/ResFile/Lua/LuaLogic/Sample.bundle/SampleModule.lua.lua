-- A script-component module: runs in its own table, sees LuaBaseUI and the globals.
Calls = {}

local function note(name) Calls[#Calls + 1] = name end

function Awake() note("Awake") end
function OnEnable() note("OnEnable") end
function Start() note("Start") end
function Update() note("Update") end
function OnDisable() note("OnDisable") end
function OnDestroy() note("OnDestroy") end
function OnApplicationQuit() note("OnApplicationQuit") end

function onEvent(param) note("onEvent:" .. tostring(param[1])) end

function Greeting()
    -- self-lookups fall through: ThisModule is set by the system, Describe comes from LuaBaseUI
    return ThisModule:Describe() .. " / " .. LanguageMnager.Get(1)
end
