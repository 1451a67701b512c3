-- The helper library from a script: captions by path, delayed and per-frame actions on a scene
-- object, layers by name and by number, and a named timer. Each callback writes the frame it
-- ran at into HelperLog. The timer has no period (-1): it calls once, when due.
HelperSample = {}
HelperLog = {}

local function mark(what)
  HelperLog[#HelperLog + 1] = what .. "@" .. (CS.Time.FrameCount - HelperSample.start)
  print("HelperSample: " .. HelperLog[#HelperLog])
end

function HelperSample.Run(root, timer)
  HelperSample.start = CS.Time.FrameCount
  root.Transform:EX_SetUIText("Title/Label", "Welcome")
  root:EX_SetLayer("UI")
  root:EX_SetLayer(3, true, true)
  root:EX_StartDelayAction(0.25, function() mark("delay") end)
  root:EX_FrameAction(nil, function() mark("frame") end, 1)
  root:EX_FrameAction(2, function() mark("cycle") end, function() mark("cycle end") end, 3)
  timer:Ex_AddTimeInterval("HelperSample", 0.5, function(name) mark("timer " .. name) end, false, -1)
end
