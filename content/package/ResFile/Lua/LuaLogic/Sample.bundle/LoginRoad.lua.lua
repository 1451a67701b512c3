-- The login road as the sample's login window walks it. Its button asks the SDK to log in; a
-- window left alone presses it itself, so a run without a player walks the road too: no sooner
-- than frame AutoFrame of the run and AutoWait frames after the window shows (a run that stops at
-- the login window, as the start-up checks do within 700 frames, sees it untouched). The SDK's answer makes the type-1 login on the system side; on its result
-- (100000) the script asks for the server list, on the list (100001) it connects to the first
-- server; the system answers the server's confirmation with the enter-server request, and on the
-- role list (100004) the login window, AutoWait frames later, picks the first role or creates one
-- (1/5, answered by 1/6): the sample has no role window, and the player sees the list that long. It
-- enters the game with the role through the extra-resource check (which sends 1/7), opens the
-- loading screen and closes the login window. The game server's 1/118 names the scene: its map
-- is changed to (MapSample) while the loading screen follows the steps into the game (9008).
-- Every step is one line "login road: ..." of the run log.
require("LuaLogic/Sample/MapSample.lua")
-- reads the role list's records (and the string after each) before the system reports it
require("LuaLogic/Sample/NetSample.lua")

local Net = CS.NetWorkUtils

LoginRoad = LoginRoad or {}
LoginRoad.AutoFrame = LoginRoad.AutoFrame or 1000
LoginRoad.AutoWait = LoginRoad.AutoWait or 60
LoginRoad.RoleName = LoginRoad.RoleName or "DesktopHero"
LoginRoad.Steps = LoginRoad.Steps or {}

local function log(text)
    local steps = LoginRoad.Steps
    steps[#steps + 1] = text
    CS.Debuger.PrintLog(string.format("login road: %s (frame %d)", text, CS.Time.FrameCount))
end

local function onMessage(cate, id, handler)
    local key = Net.LuaMakeId(cate, id)
    NetMsgHandlers[key] = handler
    Net.AddLuaMsgId(key)
end

-- the window shown: unless someone presses the button first, it presses itself (AutoFrame 0 never)
function LoginRoad.Shown(window, press)
    LoginRoad.window = window
    if LoginRoad.AutoFrame <= 0 or LoginRoad.clicked then return end
    local wait = math.max(LoginRoad.AutoWait, LoginRoad.AutoFrame - CS.Time.FrameCount)
    window:EX_FrameAction(nil, function()
        if not LoginRoad.clicked then press() end
    end, wait)
end

-- the login button
function LoginRoad.Login()
    if LoginRoad.clicked then return end
    LoginRoad.clicked = true
    log("login pressed: SDK login")
    CS.SdkManager.Instance:LoginReq()
end

local function onLoginResult(p)
    local ok = p:GetBool(0)
    log("account login " .. (ok and "accepted" or "refused"))
    if ok then CS.HttpMsgUtils.SvrListMsg(CS.GameMain.Instance.mLoginSvrAid) end
end

local function onServerList(p)
    local list = CS.LoginManager.Instance:GetServerList():ToArray()
    log("server list: " .. #list .. " server(s)")
    local s = list[1]
    if s == nil then return end
    local port = CS.LoginManager.PortOf(s.serverPort)
    CS.GameMain.Instance.mLoginSvrInfo = s
    log("connect to " .. s.serverName .. " at " .. s.serverIp .. ":" .. port)
    CS.NetManager.Instance:StartConnect(s.serverIp, port)
end

local function onConnected(p)
    log("connected: " .. tostring(p:GetBool(0)))
end

function LoginRoad.Enter(pid, level, how)
    local again = LoginRoad.pid ~= nil
    LoginRoad.pid = pid
    local info = CS.PlayerInfo()
    info.pid = pid
    info.level = level
    CS.GameMain.Instance.mLoginCharInfo = info
    log("enter game with role " .. tostring(pid) .. " (" .. how .. ")")
    CS.CheckDownExResManager.Instance:Check(pid, level)
    if again then return end
    CS.UIMgr.Instance:PushUIEx(21, 3, {})
    CS.UIController.Instance:SendKillWindowEvent(1)
end

local function choose(count, pid)
    if count > 0 then
        LoginRoad.Enter(pid, 1, "picked")
        return
    end
    log("create role " .. LoginRoad.RoleName)
    Net.CreateMsg(Net.LuaMakeId(1, 5))
    Net.Push_string(LoginRoad.RoleName)
    Net.Push_int16(1) -- career
    Net.Push_int16(0) -- gender
    Net.SendMsg()
end

local function onRoleList(p)
    local count, pid = p:GetInt(0), p:GetLong(1)
    log("role list: " .. count .. " role(s), first " .. tostring(pid))
    local list = NetSample.RoleList
    for _, r in ipairs(list and list.roles or {}) do
        log(string.format("role %s \"%s\" level %d, followed by \"%s\"", tostring(r.pid), r.PlayerName, r.level, r.tail))
    end
    -- back on a new connection (a reconnect): the role in play goes on
    if LoginRoad.pid ~= nil then
        LoginRoad.Enter(LoginRoad.pid, 1, "entered again")
        return
    end
    local window = LoginRoad.window
    if window ~= nil and window:IsAlive() and window.ActiveInHierarchy then
        window:EX_FrameAction(nil, function() choose(count, pid) end, LoginRoad.AutoWait)
    else
        choose(count, pid)
    end
end

-- 1/6, the create-role answer: errcode int32, pid int64
local function onRoleCreated()
    local errcode, pid = Net.Pop_int32(), Net.Pop_int64()
    log("role created: errcode " .. errcode .. ", pid " .. tostring(pid))
    if errcode == 0 then LoginRoad.Enter(pid, 1, "created") end
end

-- the map is changed to once its component has had a frame to start
local function mapFrame()
    local frames = LoginRoad.mapFrames
    if frames == nil then return end
    LoginRoad.mapFrames = frames + 1
    if frames < 1 or MapSample.done then return end
    MapSample.Update()
    if MapSample.done then log("map " .. MapSample.sceneId .. " loaded: 13 steps") end
end

-- 1/118, the enter-game notice: sceneid int16
local function onEnterGameNotice()
    local sceneId = Net.Pop_int16()
    log("enter game notice: scene " .. sceneId)
    MapSample.Enter(sceneId)
    LoginRoad.mapFrames = 0
end

local states = { [0] = "Idle", "Reconnect", "Login", "Loading", "InGame", "GameStory" }
local function onMapLoaded(p)
    CS.UIRootManager.Instance.LoginBg:SetActive(false)
    local state = CS.GameStateMgr.getStateInt()
    log("in game: scene " .. p:GetInt(0) .. ", state " .. (states[state] or tostring(state)))
end

if not LoginRoad.registered then
    LoginRoad.registered = true
    local bus = CS.EventConnLua.Instance
    bus:RegistEvent(100000, "LoginRoad", onLoginResult)
    bus:RegistEvent(100001, "LoginRoad", onServerList)
    bus:RegistEvent(105006, "LoginRoad", onConnected)
    bus:RegistEvent(100004, "LoginRoad", onRoleList)
    bus:RegistEvent(9008, "LoginRoad", onMapLoaded)
    onMessage(1, 6, onRoleCreated)
    onMessage(1, 118, onEnterGameNotice)
    CS.Updater.Instance:AddUpdate("LoginRoad", mapFrame)
end
