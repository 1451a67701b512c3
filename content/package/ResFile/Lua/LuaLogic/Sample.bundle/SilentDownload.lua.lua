-- The silent group download seen from the scripts: its progress (files and bytes of groups 2 and
-- up, and how much of them is present), the notice of each finished group, and the progress
-- widget on an object of the script's window. A listener is called at once when it is added, and
-- is removed by passing the same function again, so keep the functions, not copies of them.

-- looked up at each call: nothing is made while the scripts load
local function M() return CS.SilentDownloadManager.Instance end

SilentDownload = SilentDownload or { figures = {}, groups = {}, widget = nil }

-- total files, present files, total bytes, present bytes
local function onProgress(totalFiles, presentFiles, totalBytes, presentBytes)
    SilentDownload.figures = { totalFiles, presentFiles, totalBytes, presentBytes }
end

-- a group is complete (also called once when the listener is added): whether groups remain
local function onGroup()
    SilentDownload.groups[#SilentDownload.groups + 1] = M():IsNeedSilent()
end

-- Starts listening; with `root` (a window's object) also draws the figures on its children
-- "bar" (scaled), "rate", "bytes" and "files" (texts). Children it lacks are left out.
function SilentDownload.Listen(root)
    if not M().IsFunOpen then return false end
    M():AddCompFileChange(onProgress)
    M():AddZipIDChange(onGroup)
    if root ~= nil then
        local t = root.Transform
        local function text(name)
            local c = t:Find(name)
            return c and c.GameObject:GetComponent("Text")
        end
        local w = root:GetComponent("SilentDownloadProgress") or root:AddComponent("SilentDownloadProgress")
        w:InitData(t:Find("bar"), text("rate"), text("bytes"), text("files"))
        SilentDownload.widget = w
    end
    return true
end

function SilentDownload.Stop()
    M():RmvCompFileChange(onProgress)
    M():RmvZipIDChange(onGroup)
    if SilentDownload.widget ~= nil then
        SilentDownload.widget:ClearData()
        SilentDownload.widget = nil
    end
end

-- the fraction a bar shows for the figures heard last (full when nothing is missing)
function SilentDownload.Fraction()
    local f = SilentDownload.figures
    if #f < 4 then return 0 end
    return CS.SilentDownloadProgress.GetRate(f[1], f[2], f[3], f[4])
end
