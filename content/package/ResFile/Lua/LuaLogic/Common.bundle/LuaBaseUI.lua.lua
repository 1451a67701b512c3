-- Shared functions of every script module: a module table falls through to this
-- table, then to the globals.
LuaBaseUI = {}

function LuaBaseUI.Describe(self)
    return "module of " .. tostring(self.gameObject and self.gameObject.Name or "nothing")
end

function LuaBaseUI.Log(self, text)
    print("[" .. tostring(self.gameObject and self.gameObject.Name) .. "] " .. tostring(text))
end
