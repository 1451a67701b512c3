-- The container windows of the sample game, as the frames ask for them (through GameDataLoad).
-- Per frame number its tabs (the map frame: its views), numbered from 1: the child windows joined
-- by "#", the name, the state (1 open, 0 locked, anything else hidden) and the icon sprite (the
-- sample has no sprite table, so the icons are left without a sprite). Tests
-- and tools may change these tables at run time (a state is asked again at every show).
FrameDefine = {
    [30] = { tabs = {
        { children = "301",     name = "背包",     state = 1, icon = "" },
        { children = "302",     name = "锻造",     state = 0, icon = "" },
        { children = "303#304", name = "技能天赋", state = 1, icon = "" },
    } },
    [31] = { tabs = {
        { children = "401",     name = "world", state = 1 },
        { children = "402#403", name = "local", state = 1 },
    } },
}

-- The templates of the child windows below "ResFile/" ("getUIChildData").
FrameChildren = {
    [301] = "UI/Frames/BagPage", [302] = "UI/Frames/ForgePage", [303] = "UI/Frames/SkillPage",
    [304] = "UI/Frames/TalentPage", [401] = "UI/Frames/WorldMap", [402] = "UI/Frames/LocalMap",
    [403] = "UI/Frames/MapSpots",
}

-- What the frames asked of the scripts, in order ("what:details"), for tests and the console.
FrameLog = {}
function FrameRecord(text) FrameLog[#FrameLog + 1] = text end

-- The open check of child windows; the numbers in refuse are refused.
UIPanelDefinition = { refuse = {} }
function UIPanelDefinition.CheckToOpen(id)
    FrameRecord("CheckToOpen:" .. tostring(id))
    return not UIPanelDefinition.refuse[id]
end

-- The red-dot markers (Sample/PanelSample.lua): each tab button handed over is also noted here.
RedCheckExt = RedCheckExt or {}
local panelSetTagTran = RedCheckExt.SetTagTran
function RedCheckExt.SetTagTran(kind, id, parent)
    if panelSetTagTran then panelSetTagTran(kind, id, parent) end
    FrameRecord("SetTagTran:" .. tostring(kind) .. ":" .. tostring(id) .. ":" .. parent.GameObject.Name)
end

-- The gold display: veto makes "GetExReward" answer false.
FrameCurrency = { veto = false }

-- The map's hang-up spots ("onGetMapGuaJi..."): a spot with a monster answers 10 cells, one without 9.
MapSpots = {
    { name = "狼窝", dir = 1, def = 20, minLv = 10, maxLv = 20, reward1 = "狼皮", reward2 = "狼牙", exp = "1200",
      pos = { { 120.5, 80 }, { 130, 95.25 } }, monster = 5001 },
    { name = "矿洞", dir = 2, def = 35, minLv = 20, maxLv = 30, reward1 = "铁矿", reward2 = "", exp = "2600",
      pos = {} },
}

-- The login window's "frames" button: the tabbed frame, with an effect on its first tab.
function SampleOpenFrames()
    local mgr = CS.UIMgr.Instance
    mgr:PushUIEx(30, 1, {})
    local anchor = mgr:GetUI(30):GetSideBtnByIdx(1)
    local effects = CS.UIEffectMgr.Instance
    local node = effects:CreateEffect("UI_StarBurst", anchor, nil, false)
    effects:SetEffectPos(node, anchor)
    print("frames: tabbed frame opened with an effect on tab 1")
end
