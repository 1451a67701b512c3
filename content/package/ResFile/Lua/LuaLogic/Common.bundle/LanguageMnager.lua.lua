-- User-visible texts by numeric id.
LanguageMnager = {}

local texts = {
    [80020] = "日",
    [80021] = "时",
    [80022] = "分",
    [80023] = "秒",
    [1] = "确定",
    [87042] = "界面打开失败",
    [87043] = "界面关闭失败",
}

function LanguageMnager.Get(id)
    return texts[id] or ("#" .. tostring(id))
end

function LanguageMnager.GetItemPosByName(name)
    return { x = 0, y = #name }
end
