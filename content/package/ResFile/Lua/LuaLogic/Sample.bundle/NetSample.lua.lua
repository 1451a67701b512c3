-- Messages built, sent and read in Lua. A handler is registered for a message key; the system
-- then hands that message to GetData (the boot file), which calls the handler while the packet
-- can be read with the Pop_* functions. Fields are read and written in the declared order of
-- the message; a read past the end gives zeros.

local Net = CS.NetWorkUtils

NetSample = NetSample or {}

-- Lua reads message (cate, id) with handler(key); returns the key.
function NetSample.On(cate, id, handler)
    local key = Net.LuaMakeId(cate, id)
    NetMsgHandlers[key] = handler
    Net.AddLuaMsgId(key)
    return key
end

-- Lua stops reading message (cate, id).
function NetSample.Off(cate, id)
    local key = Net.LuaMakeId(cate, id)
    NetMsgHandlers[key] = nil
    Net.RemoveLuaMsgId(key)
end

-- One role record of the role list: the 14 fields, then the one string each record is followed by.
local function PopRole()
    local r = {}
    r.pid = Net.Pop_int64()
    r.level = Net.Pop_int16()
    r.PlayerName = Net.Pop_string()
    r.Gender = Net.Pop_int16()
    r.mclass = Net.Pop_int16()
    r.sid = Net.Pop_int16()
    r.sceneid = Net.Pop_int16()
    r.state = Net.Pop_int16()
    r.lefttime = Net.Pop_int16()
    r.cloth = Net.Pop_int32()
    r.weapon = Net.Pop_int32()
    r.wings = Net.Pop_int32()
    r.weapon2 = Net.Pop_int32()
    r.suit_effect_id = Net.Pop_int32()
    r.tail = Net.Pop_string()
    return r
end

-- Message 1/2, the enter-server answer: errcode int32, count int16, then the role records.
NetSample.RoleList = nil
function NetSample.OnEnterServer(key)
    local list = { key = key, errcode = Net.Pop_int32(), roles = {} }
    if list.errcode == 0 then
        local count = Net.Pop_int16()
        for i = 1, count do list.roles[i] = PopRole() end
    end
    NetSample.RoleList = list
end

-- Message 1/1, the enter-server request, built and sent from Lua.
function NetSample.EnterServer(aid, token, deviceId)
    Net.CreateMsg(Net.LuaMakeId(1, 1))
    Net.Push_string("")        -- fullChannelId
    Net.Push_int32(aid)
    Net.Push_int32(0)          -- channelId
    Net.Push_int32(0)          -- platformId
    Net.Push_string(deviceId)
    Net.Push_int32(token)
    Net.SendMsg()
end

NetSample.On(1, 2, NetSample.OnEnterServer)
