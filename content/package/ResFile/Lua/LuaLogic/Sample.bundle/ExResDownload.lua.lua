-- Entering the game with a role: the extra-resource check first (it sends the enter-game message
-- itself, at once or after the missing bundles are in), the download progress it forwards as
-- 1019 (files done, bytes done), and the silent group download's switches.

ExResDownload = ExResDownload or { progress = {} }

local function onProgress(p)
    ExResDownload.progress[#ExResDownload.progress + 1] = p:GetLong(0) .. "/" .. p:GetLong(1)
end

function ExResDownload.Enter(pid, level)
    CS.EventConnLua.Instance:RegistEvent(1019, "ExResDownload", onProgress)
    CS.CheckDownExResManager.Instance:Check(pid, level)
end

function ExResDownload.Leave()
    CS.EventConnLua.Instance:RemoveEvent(1019, "ExResDownload", onProgress)
end

-- the silent download: whether it is on for this package and still has groups to fetch
function ExResDownload.SilentState()
    local m = CS.SilentDownloadManager.Instance
    return m.IsFunOpen, m:IsNeedSilent()
end
