-- The numbers sample window's module (window template UI/Windows/Numbers): three rows of
-- sprite-font numbers, the experience bar sent part-way with its highlight, and a damage number
-- riding above a target that walks left and right, its value changed every 30 frames, and the
-- preview of a role model (Ex_ShowRoleModel) on the raw image "ModelView".
NumbersLog = {}
local function note(s) NumbersLog[#NumbersLog + 1] = s; print("numbers: " .. s) end

local function child(name) return gameObject.Transform:Find(name) end

local function number(name, set, line, value)
  local num = CS.ImageNum.Get(child(name).GameObject)
  num:SetLineType(line)
  num.type = set
  num.Value = value
  return num
end

local hit
local target
local hits = { "305", "1288", "3/5", "96" }
local shown = 0
local frame = 0

function Start()
  number("RowWan", "a", 2, "12万")
  number("RowScore", "a", 2, "3/5")
  number("RowZhe", "a", 2, "<zhe>8")
  local bar = CS.ExpChange.Get(child("ExpBack/ExpBar").GameObject)
  bar.callFunc = function() note("bar at its target") end
  bar:SetData(0.62, 500, true, 0, 0.05)
  hit = number("Target/Hit", "b", 1, hits[1])
  shown = 1
  target = child("Target")
  -- The role-model preview on the raw image "ModelView", turned by drags.
  local view = child("ModelView").GameObject:GetComponent("RawImage")
  gameObject.Transform:Ex_ShowRoleModel(view, nil, CS.Vector3(0, -15, -80), true, nil, "Model",
    function(model) note(model and "model shown" or "no model") end)
  note("started")
end

-- The target walks 4 a frame from -250 to 250 and back, by frames rather than seconds, so the
-- shots of a slow run show it where a quick run does.
function Update()
  frame = frame + 1
  local step = frame % 250
  local x = step <= 125 and -250 + 4 * step or 250 - 4 * (step - 125)
  target:EX_DOLocalMoveX(x, 0.001)
  if frame % 30 == 0 then
    shown = shown % #hits + 1
    hit.Value = hits[shown]
  end
end
