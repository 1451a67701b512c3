-- The Lua tables the system panels and bridges call: client GM functions, daily activities,
-- item tooltips, model previews, red dots. Each call is noted in PanelLog ("Name arg ..."), so a
-- caller can see what reached the scripts. Tests may replace or remove any of these tables.

PanelLog = {}
local function note(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    PanelLog[#PanelLog + 1] = table.concat(parts, " ")
end

local function words(t)
    local parts = {}
    for i = 1, #t do parts[i] = tostring(t[i]) end
    return table.concat(parts, ",")
end

local function options(o)
    if o == nil then return "nil" end
    local keys = {}
    for k, v in pairs(o) do keys[#keys + 1] = k .. "=" .. tostring(v) end
    table.sort(keys)
    return "{" .. table.concat(keys, ",") .. "}"
end

-- The console's "!" lines after the client's own GM functions: the command name comes first.
ExtFacade = {}
function ExtFacade.OnClientGmFunc(w) note("OnClientGmFunc", words(w)) end

-- Daily activities by id: 7 at the peak level with a time range, 8 an ordinary one.
DailyDataManager = {
    tasks = {
        [7] = { name = "巅峰试炼", desc1 = "挑战", desc2 = "击败守关者", requirelvl = 375,
                mainReward = "1001;0;abc;1002", rangeTime = { { starttime = 36000, stoptime = 43200 } } },
        [8] = { name = "日常护送", desc1 = "护送", desc2 = "护送商队", requirelvl = "370", mainReward = "1001" },
    },
}
function DailyDataManager.GetDailyTaskDataById(id) return DailyDataManager.tasks[id] end

ItemTipManager = {}
function ItemTipManager.Show(id, o) note("ItemTip", id, options(o)) end

UIShowModel = {}
function UIShowModel.CreateModel(parent, modelid, o)
    note("CreateModel", modelid, options(o))
    if parent ~= nil then return parent.GameObject end
end

RedNotifyManager = {}
function RedNotifyManager.config(parent, isShow, kind, pos)
    note("RedDot", isShow, kind)
    return parent
end

RedCheckExt = {}
function RedCheckExt.SetTagTran(kind, id, parent) note("SetTagTran", kind, id) end

InGameUIAnimManager = { sample = true }
