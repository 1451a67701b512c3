-- The chat's rich text from a script, on the sample chat window (ResFile/UI/Windows/Chat): bubbles
-- with every tag kind in Chinese and Latin, and the web-link announcement. The item data of the
-- links come from RichTextItems (GameDataLoad's "onGetItemAllData" asks it for items it does not
-- know itself); the team links show 89925 for 89024 (LanguageMnager). Each tap is noted in
-- RichTextLog twice: by the rich text's listener ("tap:NAME") and by event 20004 ("20004:NAME").
local NB = "\u{A0}"
_G.RichTextLog = _G.RichTextLog or {}
local log = _G.RichTextLog

-- The chat draws the text engine's colour markup, so the colours of links are written in it.
local hex = { [1] = "#FFFFFFFF", [2] = "#3FA7FFFF", [3] = "#C25BFFFF", [4] = "#FF9C2BFF", [5] = "#FF3B3BFF", [53] = "#6BFFAEFF" }
ColorManager.StringAddColor = function(text, c) return "<color=" .. (hex[c] or "#ECFBFFFF") .. ">" .. text .. "</color>" end

-- name, type, quality of the items the sample links name
local items = { [2002] = { "月光弓", 0, 3 }, [2003] = { "Dragon Shield", 0, 4 } }

function _G.RichTextItems(data)
    local it = items[data:GetInt(0)]
    if it == nil then return nil end
    local p = CS.DataPacket():SetInt(data:GetInt(0)):SetString(it[1])
    for i = 2, 11 do
        if i == 5 then p:SetBool(false) elseif i == 6 or i == 7 then p:SetString("") else p:SetInt(0) end
    end
    p:SetInt(it[2]):SetString(""):SetInt(0):SetInt(it[3])
    for i = 16, 21 do p:SetInt(0) end
    return p:SetString("")
end

-- The texts by object path, for the window and for whoever checks it.
Texts = {
    ["Panel/Bubble0/Rich"] = "你好，勇者！<quad name=smile size=32 width=1 /> 看我的 <a" .. NB .. "hrefI=2002>x</a>，在 <a" .. NB .. "hrefP=1,120,80>主城(120,80)</a>",
    ["Panel/Bubble1/Rich"] = "Team up: <a" .. NB .. "hrefT=申请入队##T42##>x</a> and read <a" .. NB .. "hrefW=example.com/news,News>x</a> <quad name=heart size=28 width=1 anim=ResFile/UI/Windows/Chat/Emoticon/> <a" .. NB .. "hrefI=2003>x</a>",
    ["Panel/Bubble2/Rich"] = "<quad name=chattitle_bg_unread size=0 width=1 /><quad name=chattitle_icon_unread size=0 width=1 />语音 Voice 5\"",
    ["Panel/Notice"] = "公告 Notice: <a" .. NB .. "hrefW=example.com/notes,更新说明>x</a> today",
}

local function onTap(name) log[#log + 1] = "tap:" .. name end
local function on20004(p) log[#log + 1] = "20004:" .. p:GetString(0) end

function Start()
    CS.EventConnLua.Instance:RegistEvent(20004, "RichTextSample", on20004)
    for path, text in pairs(Texts) do
        local t = gameObject.Transform:Find(path)
        local rich = t and (t.GameObject:GetComponent("LinkImageText") or t.GameObject:GetComponent("WebLinkText"))
        if rich then
            rich.text = text
            if path ~= "Panel/Notice" then rich.onHrefClick:AddListener(onTap) end
        end
    end
end

function OnDestroy()
    CS.EventConnLua.Instance:RemoveEvent(20004, "RichTextSample", on20004)
end

-- What a rich text's links are, "name@start-end" each, for checks.
function Links(path)
    local rich = gameObject.Transform:Find(path).GameObject:GetComponent("LinkImageText")
    local out = {}
    for _, h in ipairs(rich:GetHerfinfo():ToArray()) do
        out[#out + 1] = h.name .. "@" .. h.startIndex .. "-" .. h.endIndex
    end
    return table.concat(out, "|")
end
