-- The split sub-package download, driven from the scripts: begin (the index, then the packs),
-- pause and go on, the two speeds, and the progress a download bar shows. The system tells the
-- call-by-name module "OnStartSpliteDownload" when the packs are ready to run and
-- "onSpliteDownloadFinish" when every pack is cut; the module forwards both here.

-- looked up at each call: nothing is made while the scripts load
local function M() return CS.SpliteDownloadManager.Instance end

SplitDownload = SplitDownload or { notices = {}, high = false }

-- Fetches the index (or reads the local one) and, once the packs are ready, runs them.
function SplitDownload.Begin(high)
    SplitDownload.high = high == true
    M():StartDownloadFileVer()
end

function SplitDownload.Pause() M():Pause() end

function SplitDownload.Resume() M():Start() end

function SplitDownload.High() SplitDownload.high = true M():ToHighSpeed() end

function SplitDownload.Low() SplitDownload.high = false M():ToLowSpeed() end

-- state (0 idle, 2 downloading, 3 paused, 4 cutting, 5 done), bytes done, bytes in all
function SplitDownload.Progress()
    return M():GetDownloadState(), M():GetDownloadSize(), M():GetTotalSize()
end

function SplitDownload.OnStart()
    table.insert(SplitDownload.notices, "start")
    if SplitDownload.high then M():ToHighSpeed() else M():ToLowSpeed() end
    M():Start()
end

function SplitDownload.OnFinish()
    table.insert(SplitDownload.notices, "finish")
end
