-- The login road as the sample's login window walks it. Its button asks the SDK to log in; a
-- window left alone presses it itself, once a run, so a run without a player walks the road too: no sooner
-- than frame AutoFrame of the run and AutoWait frames after the window shows (a run that stops at
-- the login window, as the start-up checks do within 700 frames, sees it untouched). The SDK's answer makes the type-1 login on the system side; on its result
-- (100000) the script asks for the server list, on the list (100001) it connects to the first
-- server; the system answers the server's confirmation with the enter-server request, and on the
-- role list (100004) the login window, AutoWait frames later, picks the first role or creates one
-- (1/5, answered by 1/6): the sample has no role window, and the player sees the list that long. It
-- enters the game with the role through the extra-resource check (which sends 1/7), opens the
-- loading screen and closes the login window. The game server's 1/118 names the scene: its map
-- is changed to (MapSample) while the loading screen follows the steps into the game (9008).
-- Nothing is entered on a connection that is down: a connection lost before the game is entered
-- ("Reconnect", LuaLogic/Sample/ReconnectRoad.lua) leads back to the login. Shown at character
-- selection (the step 5, after a load that failed), the window asks the server it came from for
-- the role list again and waits for the button, which enters the first role.
-- Every step is one line "login road: ..." of the run log.
require("LuaLogic/Sample/MapSample.lua")
-- reads the role list's records (and the string after each) before the system reports it
require("LuaLogic/Sample/NetSample.lua")
require("LuaLogic/Sample/RoadLog.lua")
require("LuaLogic/Sample/ReconnectRoad.lua")

local Net = CS.NetWorkUtils

LoginRoad = LoginRoad or {}
LoginRoad.AutoFrame = LoginRoad.AutoFrame or 1000
LoginRoad.AutoWait = LoginRoad.AutoWait or 60
LoginRoad.RoleName = LoginRoad.RoleName or "DesktopHero"
-- the character selection's connect waits this long, so that a close asked for before it settles
LoginRoad.SettleSeconds = LoginRoad.SettleSeconds or 1.2
LoginRoad.Steps = LoginRoad.Steps or {}
-- each showing, each return to the login and each character selection is a new visit: what a
-- visit scheduled does nothing in a later one
LoginRoad.visit = LoginRoad.visit or 0

local CharacterList = 5

local log = RoadLog.Writer("login road", function() return LoginRoad.Steps end)

local function onMessage(cate, id, handler)
    local key = Net.LuaMakeId(cate, id)
    NetMsgHandlers[key] = handler
    Net.AddLuaMsgId(key)
end

-- the connection is up and not reported lost (without a connection component the messages'
-- own connection is all there is to send on)
function LoginRoad.Connected()
    local net = CS.NetManager.Instance
    if net == nil then return true end
    return net:isNetWorking() and not net.needConnect
end

-- connects to a server of the list; a close asked for earlier is over once a new connection starts
local function connect(server, why)
    local port = CS.LoginManager.PortOf(server.serverPort)
    log(why .. " " .. server.serverName .. " at " .. server.serverIp .. ":" .. port)
    CS.GameMain.Instance.mJumpCloseSocket = false
    CS.NetManager.Instance:StartConnect(server.serverIp, port)
end

-- the window's caption shows the text, or its own again with none
local function caption(text)
    local window = LoginRoad.window
    if window == nil or not window:IsAlive() then return end
    local c = window.Transform:Find("Panel/Caption")
    local label = c and c.GameObject:GetComponent("Text")
    if label == nil then return end
    if LoginRoad.captionText == nil then LoginRoad.captionText = label.text end
    label.text = text or LoginRoad.captionText
end

-- the window shown: unless someone presses the button first, it presses itself (AutoFrame 0 never)
function LoginRoad.Shown(window, press, step)
    LoginRoad.window = window
    if step == CharacterList then
        LoginRoad.ChooseAgain()
        return
    end
    if LoginRoad.AutoFrame <= 0 or LoginRoad.clicked or LoginRoad.autoPressed then return end
    LoginRoad.autoPressed = true
    local visit = LoginRoad.visit
    local wait = math.max(LoginRoad.AutoWait, LoginRoad.AutoFrame - CS.Time.FrameCount)
    window:EX_FrameAction(nil, function()
        if not LoginRoad.clicked and LoginRoad.visit == visit then press() end
    end, wait)
end

-- the login button; at character selection it enters the first role
function LoginRoad.Login()
    local roles = LoginRoad.roles
    if roles ~= nil then
        LoginRoad.roles = nil
        LoginRoad.choosing = false
        LoginRoad.Choose(roles.count, roles.pid)
        return
    end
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
    CS.GameMain.Instance.mLoginSvrInfo = s
    connect(s, "connect to")
end

local function onConnected(p)
    log("connected: " .. tostring(p:GetBool(0)))
end

-- enters the game with the role (1/7); with quiet (a reconnect) the map in play goes on, else the
-- loading screen takes over from the login window. Nothing is sent on a connection that is down.
function LoginRoad.Enter(pid, level, how, quiet)
    if not LoginRoad.Connected() then
        log("not connected: role " .. tostring(pid) .. " not entered")
        return false
    end
    LoginRoad.pid = pid
    local info = CS.PlayerInfo()
    info.pid = pid
    info.level = level
    CS.GameMain.Instance.mLoginCharInfo = info
    log("enter game with role " .. tostring(pid) .. " (" .. how .. ")")
    CS.CheckDownExResManager.Instance:Check(pid, level)
    if quiet then return true end
    CS.UIMgr.Instance:PushUIEx(21, 3, {})
    CS.UIController.Instance:SendKillWindowEvent(1)
    return true
end

function LoginRoad.Choose(count, pid)
    if count > 0 then
        LoginRoad.Enter(pid, 1, "picked")
        return
    end
    if not LoginRoad.Connected() then
        log("not connected: no role created")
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
    -- character selection: the player chooses with the button
    if LoginRoad.choosing then
        LoginRoad.roles = { count = count, pid = pid }
        caption(count .. " role(s): press to enter")
        log("character selection: " .. count .. " role(s), waiting for the button")
        return
    end
    -- back on a new connection (a reconnect): the role in play goes on
    if LoginRoad.pid ~= nil then
        LoginRoad.Enter(LoginRoad.pid, 1, "entered again", true)
        return
    end
    local visit = LoginRoad.visit
    local window = LoginRoad.window
    local function later()
        if LoginRoad.visit == visit then LoginRoad.Choose(count, pid) end
    end
    if window ~= nil and window:IsAlive() and window.ActiveInHierarchy then
        window:EX_FrameAction(nil, later, LoginRoad.AutoWait)
    else
        later()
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
    if frames < 1 or MapSample.done or (MapSample.root == nil and MapSample.template == nil) then return end
    MapSample.Update()
    if MapSample.done then log("map " .. MapSample.sceneId .. " loaded: 13 steps") end
end

-- 1/118, the enter-game notice: sceneid int16
local function onEnterGameNotice()
    local sceneId = Net.Pop_int16()
    log("enter game notice: scene " .. sceneId)
    if ReconnectRoad.Back(sceneId) then return end
    MapSample.Enter(sceneId)
    LoginRoad.mapFrames = 0
end

local states = { [0] = "Idle", "Reconnect", "Login", "Loading", "InGame", "GameStory" }
LoginRoad.StateNames = states
local function onMapLoaded(p)
    CS.UIRootManager.Instance.LoginBg:SetActive(false)
    local state = CS.GameStateMgr.getStateInt()
    log("in game: scene " .. p:GetInt(0) .. ", state " .. (states[state] or tostring(state)))
end

-- a new visit: what the last one scheduled is dropped, the map in play goes, the login background is back
local function newVisit()
    LoginRoad.visit = LoginRoad.visit + 1
    LoginRoad.roles = nil
    LoginRoad.choosing = false
    LoginRoad.mapFrames = nil
    MapSample.Leave()
    CS.UIRootManager.Instance.LoginBg:SetActive(true)
end

-- back at the login window, logged out of the game: the session is cleared and the button logs in again
function LoginRoad.BackToLogin(why)
    log("back at the login: " .. why)
    newVisit()
    LoginRoad.clicked = false
    LoginRoad.pid = nil
    CS.GameMain.Instance:clearAll(false)
    CS.GameStateMgr.SetStateInt(2)
    CS.UIMgr.Instance:PushUIEx(1, 1, { 2 })
    caption(nil)
end

-- the SDK's account was switched (or logged out): the road starts again at the login
function LoginRoad.AccountSwitched()
    LoginRoad.BackToLogin("account switched")
end

-- character selection (after a load that failed): the server the session came from is asked for
-- the role list again, once the close that led here has settled
function LoginRoad.ChooseAgain()
    newVisit()
    LoginRoad.clicked = true
    LoginRoad.choosing = true
    caption(nil)
    local session = CS.GameMain.Instance
    local server = session and session.mLoginSvrInfo
    if CS.NetManager.Instance == nil or server == nil or server.serverIp == nil or server.serverIp == "" then
        log("character selection: no server to ask for the roles")
        return
    end
    log("character selection: the role list is asked for again")
    local visit = LoginRoad.visit
    session.GameObject:EX_StartDelayAction(LoginRoad.SettleSeconds, function()
        if LoginRoad.visit == visit then connect(server, "character selection: connect to") end
    end)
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
