-- The window script: every Lua-driven window's module is a fresh run of this file (the file
-- "getUIManagerPath" names). The window's presets are already in the module as strings (Window,
-- and whatever else its template sets), and so is GetCurIdx; the window base adds gameObject,
-- UiLoadCompelte, and uiNameIdx at every show. Functions here land in the module.

local function record(what)
    UIRecord(tostring(uiNameIdx or Window) .. ":" .. what)
end

function InitStaticText(self)
    record("InitStaticText:" .. tostring(Window) .. ":" .. tostring(self.GetCurIdx()))
end

-- Before the window's first frame its Lua side is built: report it, unless the template asks
-- to report by hand (Load=manual).
function Start()
    if Load ~= "manual" then UiLoadCompelte() end
end

function OnShow(param)
    record("OnShow:" .. UIDescribe(param))
    local w = UIDefine.windows[uiNameIdx]
    if w and w.failOnShow then error("OnShow of " .. tostring(Window) .. " failed on purpose") end
    -- the login window walks the login road (LuaLogic/Sample/LoginRoad.lua); its first parameter is the step
    if uiNameIdx == 1 then
        require("LuaLogic/Sample/LoginRoad.lua")
        LoginRoad.Shown(gameObject, function() OnClick("login") end, type(param) == "table" and param[1] or nil)
    end
    -- a step of the older login window (LuaLogic/Sample/OlderLogin.lua)
    if Window == "LoginStep" then
        require("LuaLogic/Sample/OlderLogin.lua")
        OlderLogin.Shown(uiNameIdx, param, gameObject)
    end
    -- a hook for samples and screenshots that act once a window is up (the login window, say)
    if UIAfterShow then UIAfterShow(uiNameIdx) end
end

function OnHide()
    record("OnHide")
end

function OnClick(name)
    record("OnClick:" .. tostring(name))
    print(tostring(Window) .. ": OnClick " .. tostring(name))
    if name == "frames" then SampleOpenFrames() end
    if name == "login" then
        require("LuaLogic/Sample/LoginRoad.lua")
        LoginRoad.Login()
    end
end

function OnValueChanged(name)
    record("OnValueChanged:" .. tostring(name))
end

function OnCurrentIdxChanged(idx)
    record("OnCurrentIdxChanged:" .. tostring(idx))
end
