-- Colours and coloured texts by colour index.
local M = {}
ColorManager = M

local hex = {
    [1] = "#FFFFFFFF", [2] = "#3FA7FFFF", [3] = "#C25BFFFF", [4] = "#FF9C2BFF", [5] = "#FF3B3BFF",
}
local channels = {
    [1] = { 1, 1, 1, 1 }, [2] = { 0.25, 0.65, 1, 1 }, [5] = { 1, 0.23, 0.23, 1 },
}

function ColorManager.GetColor(c) return hex[c] or "#ECFBFFFF" end

function ColorManager.GetColorX(c)
    local v = channels[c] or channels[1]
    return CS.Color(v[1], v[2], v[3], v[4])
end

function ColorManager.GetRankColor(rank)
    -- a plain table of channels is accepted too
    return { r = 255, g = 200 - rank, b = 0, a = 1 }
end

function ColorManager.GetBossHpColor(n) return { 255, 0, 0, 1 } end

function ColorManager.WordColorText(key) return #key end

function ColorManager.hasWordColor(key) return key == "gold" end

function ColorManager.StringAddColor(text, c)
    return "[" .. M.GetColor(c) .. "]" .. text .. "[-]"
end

function ColorManager.GetItemColorName(name, c) return M.StringAddColor(name, c) end
