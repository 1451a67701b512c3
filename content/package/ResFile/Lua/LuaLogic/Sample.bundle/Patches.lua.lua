-- Hot patches: a replacement for a system method, which can call the method as written.
SamplePatches = {}

local original_count

-- TimeMgr:GetTimerCount() reports 1000 more timers than it holds while patched.
function SamplePatches.Apply()
    original_count = patch("TimeMgr", "GetTimerCount", function(self)
        return original_count(self) + 1000
    end)
end

function SamplePatches.Remove()
    unpatch("TimeMgr", "GetTimerCount")
end
