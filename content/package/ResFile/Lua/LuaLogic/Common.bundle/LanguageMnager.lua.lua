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
    [88009] = "场景加载超时,请重新选择角色",
    -- the disconnect box: in game, and on the pre-login window
    [86213] = "与服务器的连接已断开,请重新登录",
    [88005] = "网络连接失败,请检查网络",
    -- the message box: labels, the countdown format, the toggle
    [82249] = "确定",
    [82254] = "取消",
    [84242] = "确定({0})",
    [84434] = "不再提示",
    -- coin units (the leading "}" closed a placeholder once; the client drops it)
    [89883] = "}万",
    [89882] = "}亿",
    -- a team link's request and what the chat shows for it
    [89024] = "申请入队",
    [89925] = "加入队伍",
    -- the older panels: the ten-thousand unit of the character window, tabs not open yet, the
    -- daily detail's all-day time, the pet level-up titles
    [90020] = "万",
    [89857] = "该功能暂未开放",
    [89858] = "全天开放",
    [89864] = "升级成功",
    [89865] = "属性提升",
    [89866] = "突破成功",
    [89867] = "突破属性",
    -- start-up screens: the agreement and privacy titles, the announcement tags
    [89876] = "用户协议",
    [89877] = "隐私政策",
    [89869] = "公告",
    [89870] = "新闻",
    [89871] = "限时",
    [89872] = "活动",
}

function LanguageMnager.Get(id)
    return texts[id] or ("#" .. tostring(id))
end

function LanguageMnager.GetItemPosByName(name)
    return { x = 0, y = #name }
end
