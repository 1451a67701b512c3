-- Lists from a script: the fill functions of a recycling grid and of a two-layer grid (each cell
-- shows its data index and a Chinese label), a visible-range report, an accordion of five entries
-- and a drop-down of four. What reaches the script is noted in ListsLog.
ListsSample = {}
ListsLog = { fills = 0, lo = nil, hi = nil, layerFills = 0, ranges = {}, menu = {}, drop = {} }

local function note(t, what)
  t[#t + 1] = what
end

-- GridScroll fill: (cell, pool index, data index). The label is the cell's first child.
function ListsSample.FillRow(cell, wrap, real)
  ListsLog.fills = ListsLog.fills + 1
  if ListsLog.lo == nil or real < ListsLog.lo then ListsLog.lo = real end
  if ListsLog.hi == nil or real > ListsLog.hi then ListsLog.hi = real end
  local label = cell:GetChild(0).GameObject:GetComponent("Text")
  if label ~= nil then label.text = "第" .. real .. "行 row " .. real end
end

-- An empty fill, for measuring the wrap alone.
function ListsSample.Empty(cell, wrap, real) end

-- GridScrollUpgrade fill: (cell, pool index, data index, layer).
function ListsSample.FillLayer(cell, wrap, real, layer)
  ListsLog.layerFills = ListsLog.layerFills + 1
  local label = cell.GameObject:GetComponent("Text")
  if label ~= nil then label.text = (layer == 0 and "图 " or "字 ") .. real end
end

-- MaskShowListen: the fully visible items.
function ListsSample.Listen(go, mask, content, scroll)
  CS.MaskShowListen.Get(go):Init(mask, content, scroll, 100, 10, function(b, e)
    note(ListsLog.ranges, b .. "-" .. e)
  end, false, 0)
end

-- The accordion: five entries, the second and fourth without sub-entries; entry k's callback
-- builds its sub-entries (2, 0, 4, 0, 1 of them) before they are shown; chosen titles turn red (colour 5).
function ListsSample.BuildMenu(go)
  local menu = CS.MenuScroll.Get(go)
  menu:SetCommonBasicData(true, "", 185, 488, 67, 185, 50, 5, 0)
  menu:SetMainMenuImageBasicData(true, "menu_normal", "menu_select")
  menu:SetSecondMenuTextBasicData(true, 1, 5)
  ListsSample.menu = menu
  ListsSample.FillMenu()
  return menu
end

function ListsSample.FillMenu()
  local menu = ListsSample.menu
  local counts = { 2, 0, 4, 0, 1 }
  local names = { "装备 Gear", "任务 Quests", "伙伴 Friends", "商城 Shop", "设置 Settings" }
  menu:SetMainMenuData(5, counts, function(k)
    note(ListsLog.menu, "main " .. k)
    local n = counts[k]
    local titles = {}
    for j = 1, n do titles[j] = names[k] .. " " .. j end
    menu:SetSecondMenuData(k, n, function(m, j) note(ListsLog.menu, "second " .. m .. " " .. j) end, titles)
  end, names)
end

function ListsSample.RebuildMenu()
  ListsSample.menu:ClearData()
  ListsSample.FillMenu()
end

-- The drop-down: a blank first entry is current until the first frame picks entry 0 (value 0: it stays blank).
function ListsSample.BuildDrop(go)
  local drop = go:GetComponent("DropDownComp")
  local names = { "全部 All", "武器 Weapons", "防具 Armour", "材料 Materials" }
  for i = 1, 4 do drop:AddItem(CS.DropdownListItem(names[i], i - 1)) end
  drop.OnValueChanged = function() note(ListsLog.drop, drop.value.name) end
  return drop
end
