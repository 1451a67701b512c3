-- A road's run-log lines, "HEAD: text (frame F)", each also kept in the road's list of steps (the
-- last Kept of them) for tests and the console. steps() gives the list, which a reader may replace.
RoadLog = RoadLog or {}
RoadLog.Kept = RoadLog.Kept or 200

function RoadLog.Writer(head, steps)
    return function(text)
        local list = steps()
        if #list >= RoadLog.Kept then table.remove(list, 1) end
        list[#list + 1] = text
        CS.Debuger.PrintLog(string.format("%s: %s (frame %d)", head, text, CS.Time.FrameCount))
    end
end
