-- The lists sample window (UI/Windows/Lists): a recycling list of 10,000 rows over 30 cells, a
-- two-layer list, a visible-range report in the caption, a grid sized for its items, a
-- 12-page pager, an accordion of five entries (entry 3 opened) and a drop-down of four that
-- opens at frame 150, after the drags a run may play in; at frame 170 the rows' range is printed.
-- Cells show their index in Chinese and Latin text.
local frame = 0
local drop

local function find(path)
  return gameObject.Transform:Find(path)
end

local function comp(path, name)
  return find(path).GameObject:GetComponent(name)
end

-- GridScroll's fill: (cell, pool index, data index); the label is the cell's first child.
function FillRow(cell, wrap, real)
  cell:GetChild(0).GameObject:GetComponent("Text").text = "第" .. (real + 1) .. "行 Row " .. (real + 1)
end

-- GridScrollUpgrade's fill: (cell, pool index, data index, layer); only the text layer has a label.
function FillLayer(cell, wrap, real, layer)
  local label = cell.GameObject:GetComponent("Text")
  if label ~= nil then label.text = "第" .. (real + 1) .. "项 Item " .. (real + 1) end
end

function Awake()
  drop = comp("Drop", "DropDownComp")
  local names = { "全部 All", "武器 Weapons", "防具 Armour", "材料 Materials" }
  for i = 1, 4 do drop:AddItem(CS.DropdownListItem(names[i], i - 1)) end
end

function Start()
  local rows = comp("Rows/Content", "GridScroll")
  rows:SetGridNum(10000)
  rows:InitList()

  local layers = comp("Layers/Content", "GridScrollUpgrade")
  local list = CS.UITransformList()
  list.list:Add(find("Layers/Content/Images"))
  list.list:Add(find("Layers/Content/Texts"))
  layers.mUITransformList = list
  layers:SetGridNum(100)
  layers:InitList()

  local range = comp("Range", "Text")
  local view = find("Rows")
  CS.MaskShowListen.Get(view.GameObject):Init(view, find("Rows/Content"), comp("Rows", "ScrollRect"), 40, 0,
    function(b, e) range.text = "可见 visible " .. (b + 1) .. "–" .. (e + 1) end, false, 0)

  comp("Icons/Grid", "GridLayoutGroup"):EX_AdjustHight_Enhance(200, 3, 2)

  local menu = CS.MenuScroll.Get(find("Menu").GameObject)
  menu:SetCommonBasicData(true, "", 330, 560, 60, 330, 48, 5, 0)
  menu:SetMainMenuImageBasicData(false, "", "")
  menu:SetSecondMenuTextBasicData(true, 1, 5)
  local counts = { 2, 0, 3, 0, 1 }
  local titles = { "装备 Gear", "任务 Quests", "伙伴 Friends", "商城 Shop", "设置 Settings" }
  menu:SetMainMenuData(5, counts, function(k)
    local subs = {}
    for j = 1, counts[k] do subs[j] = titles[k] .. " " .. j end
    menu:SetSecondMenuData(k, counts[k], function(m, j) end, subs)
  end, titles)
  menu:ClickMainMenuByIdx(3)
  menu:ClickSecondMenuByIdx(2)
end

-- The data indices the row cells carry, as "lists: rows LOW-HIGH" on the console.
local function reportRows()
  local content = find("Rows/Content")
  local lo, hi = nil, nil
  for i = 0, content.ChildCount - 1 do
    local v = tonumber(content:GetChild(i).GameObject.Name)
    if v ~= nil then
      if lo == nil or v < lo then lo = v end
      if hi == nil or v > hi then hi = v end
    end
  end
  print("lists: rows " .. tostring(lo) .. "-" .. tostring(hi))
end

function Update()
  frame = frame + 1
  if frame == 150 then drop:PressCur() end
  if frame == 170 then reportRows() end
end
