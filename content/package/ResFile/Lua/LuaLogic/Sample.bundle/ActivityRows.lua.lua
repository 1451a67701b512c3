-- The script component of the rows window (content/ui/ActivityRows.bundle): hangs a click and
-- drag callbacks on each of its twenty ActivityButton rows. Having a click callback, a row hands
-- its drags on to the scroll view, so the list scrolls under a finger that starts on a row. A
-- click moves the selected image onto the clicked row and names the row in the caption. At start
-- the window also runs the helper sample (HelperSample.lua) on itself. Everything noted goes to
-- RowsLog and is printed.
require("LuaLogic/Sample/HelperSample.lua")

RowsLog = {}

local function note(what)
  RowsLog[#RowsLog + 1] = what
  print("ActivityRows: " .. what)
end

local selected

local function onClick(go)
  selected:Ex_SetAsChildObj(go.Transform)
  gameObject.Transform:EX_SetUIText("Title/Label", CS.ActivityButton.Get(go).text .. " selected")
  note("click " .. go.Name)
end

local function onBeginDrag(go, data)
  note("drag from " .. go.Name)
end

local function onEndDrag(go, data)
  local content = gameObject.Transform:Find("Scroll/Viewport/Content")
  note(string.format("drag ended on %s, content at %.0f", go.Name, content.AnchoredPosition.Y))
end

function Start()
  local root = gameObject.Transform
  selected = root:Find("Selected").GameObject
  local content = root:Find("Scroll/Viewport/Content")
  for i = 0, content.ChildCount - 1 do
    local button = CS.ActivityButton.Get(content:GetChild(i).GameObject)
    button.action = onClick
    button.beginDragAction = onBeginDrag
    button.endDragAction = onEndDrag
  end
  note("rows " .. content.ChildCount)
  HelperSample.Run(gameObject, CS.TimeMgr.Instance)
end
