-- A module outside "LuaLogic": it has a bundle of its own ("ResFile/Lua/Common/Json.lua"),
-- where the modules under "LuaLogic" share one bundle per folder.
Json = { encode_count = 0 }
function Json.quote(s) return '"' .. tostring(s) .. '"' end
return Json
