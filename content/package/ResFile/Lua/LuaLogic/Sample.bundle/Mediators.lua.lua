-- Small feature tables behind the system's mediators (LuaTaskMediator and the others). Each
-- function answers from its arguments; those with nothing to answer note their call in
-- MediatorLast ("Name arg1 arg2 ..."), so a caller can see what reached the scripts.

MediatorLast = nil
local function note(...)
    local parts = {}
    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
    MediatorLast = table.concat(parts, " ")
end

TaskMediator = {}
function TaskMediator.GetAllTaskListData() return { [30] = { line = 1 }, [7] = { line = 2 }, [12] = { line = 3 } } end
function TaskMediator.GetTaskState(sid) return sid + 1 end
function TaskMediator.GetTaskLine(sid) return sid + 2 end
function TaskMediator.GetQuestType(line) return "type" .. line end
function TaskMediator.GetTaskType(id) return id + 3 end
function TaskMediator.GetMaxRang(id) return id * 10 end
function TaskMediator.GetCurRingNum(id) return id * 10 + 1 end
function TaskMediator.GetEventAbbr(line) return line + 4 end
function TaskMediator.GetQuestIdByLine(line) return 1000 + line end
function TaskMediator.GetSJTaskName(id) return "sj" .. id end
function TaskMediator.OpenNpcPanel(npc) note("OpenNpcPanel", npc) end
function TaskMediator.OnGetNpcTaskState(npc) return npc % 3 end
DoingQuestLine = 6
function TaskMediator.GetDoingQuestLine() return DoingQuestLine end
function TaskMediator.SetDoingQuestLine(line) DoingQuestLine = line note("SetDoingQuestLine", line) end
function TaskMediator.GetBranchLine(line) return line == 3 end
function TaskMediator.SetHasNeedDoTask(b) note("SetHasNeedDoTask", b) end
function TaskMediator.IsOnActionTask(q, force) return q == 5 and force end
function TaskMediator.SceneInstanceEnter(a, b, c, d) note("SceneInstanceEnter", a, b, c, d) end
function TaskMediator.CheckTransferComp(line) return line == 4 end
function TaskMediator.CheckCanFlyType(t) return t * 2 end

TeamMediator = {}
local members = { { level = 10 }, { level = 20 }, { level = 35 } }
function TeamMediator.GetAllMemberInfoOfIndex() return members end
function TeamMediator.IsLeader(pid) return pid == 1 << 40 end
function TeamMediator.CheckHasTeam() return true end
function TeamMediator.InviteRequest(pid, team) note("InviteRequest", pid, team) end
function TeamMediator.JoinRequest(pid) note("JoinRequest", pid) end
function TeamMediator.GetLeaderID() return (1 << 40) + 1 end
function TeamMediator.CheckHasApply() return true end
function TeamMediator.QuitTeam() note("QuitTeam") end
function TeamMediator.CheckMatching() return true end
function TeamMediator.GetMapID() return 101 end
function TeamMediator.CreateTeam(map, min, max) note("CreateTeam", map, min, max) end
function TeamMediator.GetMinLvl() return 20 end
function TeamMediator.GetMaxLvl() return 80 end
function TeamMediator.CancelMatching() note("CancelMatching") end
function TeamMediator.GetMapName() return "雪原" end
function TeamMediator.CheckSelfIsLeader() return true end

SkillMediator = {}
function SkillMediator.CheckSkillExist(sid) return sid == 2001 end
function SkillMediator.CheckSkillExistByPos(pos) return pos == 1 end
function SkillMediator.GetSkillIdByPos(pos) return 2000 + pos end
function SkillMediator.GetSkillPosBySid(sid) return sid - 2000 end
function SkillMediator.GetSkillList(list) note("GetSkillList", #list) return { 2001, 2002, 2003 } end
function SkillMediator.CheckSkillCanAutoUse(sid) return sid == 2002 end
function SkillMediator.GetAutoAttackSkillPos(eid) return eid % 4 end

ItemMediator = {}
function ItemMediator.GetBagTypeByIid(iid) return iid == 1 << 33 and 2 or 1 end
function ItemMediator.GetItemCountBySidAndType(sid, t) return sid + t end
function ItemMediator.CheckItemFetchSetting(sid) return sid == 9 end
function ItemMediator.CheckPlayerBagIsFull() return true end
function ItemMediator.CheckBagCanAddItem(n) return n <= 5 end
function ItemMediator.AutoEatEquip() note("AutoEatEquip") end

ItemGridManager = {}
function ItemGridManager.ShowGrid(root, new) return { root = root.GameObject.Name, new = new } end
function ItemGridManager.GetGridInfo(grid) return { root = grid.GameObject.Name } end
function ItemGridManager.Init(ids, empty, all) note("Init", table.concat(ids, ","), empty, all) end

ItemPrefab = {}
function ItemPrefab.Config(tr, id, color, icon) note("Config", tr.GameObject.Name, id, color, icon) end
function ItemPrefab.AddClickAction(go, callback, param) note("AddClickAction", go.Name) callback(param) end

PlayerMediator = {}
function PlayerMediator.GetPlayerLvStr(lv) return "Lv." .. lv end
function PlayerMediator.GetGeneDeduction(gid) return gid == 3 end
function PlayerMediator.GetCombatProp(key) return key * 100 end
function PlayerMediator.GetEntityProp(key) return (1 << 35) + key end

GuildMediator = {}
function GuildMediator.GetGuildName() return "星辰" end

TeamStatePrefab = {}
function TeamStatePrefab.InitPrefabe(tr) note("InitPrefabe", tr.GameObject.Name) return "ignored" end
function TeamStatePrefab.ClearPrefabe(tr) note("ClearPrefabe", tr.GameObject.Name) return "ignored" end

-- Shop 1 lists three entries, the second not a table; shop 2 has entries at 1 and 4 only
-- (a hole, so the length operator may stop at 1).
ShopMediator = {}
local shops = {
    [1] = { { sid = 501, price = 10, buytype = 2, limitcnt = 5 }, "sold out", { sid = 503, price = 30, buytype = 1, limitcnt = 0 } },
    [2] = { [1] = { sid = 601, price = 1, buytype = 1, limitcnt = 1 }, [4] = { sid = 604, price = 4, buytype = 1, limitcnt = 4 } },
}
function ShopMediator.GetStaticShopDataById(index) return shops[index] end
function ShopMediator.GetStaticShopItemDataByIid(index, iid) local s = shops[index] return s and s[iid] end
function ShopMediator.SendBuyItemInShopRequest(shop, iid, cnt) note("SendBuyItemInShopRequest", shop, iid, cnt) end
