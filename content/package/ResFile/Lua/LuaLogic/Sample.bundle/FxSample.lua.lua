-- The effects sample window's module (window template UI/Windows/Fx): press feedback sits on the
-- template; this starts the series, the blink, the breathing, the grey-out toggle and a chain of
-- facade tweens that goes on from each tween's completion.
FxLog = {}
local function note(s) FxLog[#FxLog + 1] = s end

local function child(name) return gameObject.Transform:Find(name) end

local grey = true
local moves = 0

local function swing(t, x, back)
    t:EX_DOLocalMoveX(x, 0.6):EX_OnComplete(function()
        moves = moves + 1
        swing(t, back, x)
    end)
end

function Start()
    local cell = child("SeriesCell")
    cell:Ex_PlayFrameAnim(child("SeriesHolder"), 7, 1)
    child("Blink").GameObject:GetComponent("Image"):EX_SetImageFadeState(true, 1.5, 20)
    CS.BreatheScale.Get(child("Breathe").GameObject):SetData(1, 1.2, 1)
    local row = child("GreyRow").GameObject
    row:Ex_ShowGary(true, nil, true)
    child("GreyToggle").GameObject:Ex_AddButtonReplace(function()
        grey = not grey
        row:Ex_ShowGary(grey, nil, true)
        note("grey " .. tostring(grey))
    end)
    local mover = child("Mover")
    mover:EX_DOScale(1.2, 0.3):EX_OnComplete(function() swing(mover, 320, 170) end)
    note("started")
end

function Moves() return moves end

_G.FxSample_Log = function() return FxLog end
