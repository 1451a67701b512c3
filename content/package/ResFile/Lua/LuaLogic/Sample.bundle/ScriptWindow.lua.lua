-- A script-driven window (LuaUI). Its preset fields ("Title" here) and GetCurIdx are in the
-- module before this file runs; its controls call OnClick and OnValueChanged by name.
Calls = {}
local function note(s) Calls[#Calls + 1] = s end

note("load:" .. tostring(Title) .. ":" .. tostring(GetCurIdx and GetCurIdx()))

function Awake() note("Awake") end
function OnClick(name) note("OnClick:" .. name) end
function OnValueChanged(value) note("OnValueChanged:" .. value) end
