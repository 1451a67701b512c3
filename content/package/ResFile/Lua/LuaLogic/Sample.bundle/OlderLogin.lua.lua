-- The older login window's road (window 1 with the component LoginUIMgr, UI/Windows/OlderLogin,
-- when the global SampleOlderLogin is set before the boot). The component runs the steps; each
-- step is a script window (UI/Windows/LoginStep) that calls OlderLogin.Shown, and the player's part
-- of it is played here, OlderLogin.Wait frames after it shows:
--   231 interim: on to the login step;
--   105 login: the SDK login; the window closes the wait window, shows the announcement (closed
--       here Wait frames later) and moves to the pre-login step;
--   108 pre-login: the server list is asked for;
--   109 server list: the window's own list, emptied right after the show, so its first server is
--       taken while the step shows; it is chosen and connected to (on the plain connect the window
--       sends the data-update request);
--   on the role list (100004) the window goes to the role-list step (106) or, with no role, to the
--   create-role step (107): its bars, a random name asked for (20009), the role made (1/5); the
--   window enters the created role itself (1/7, the loading window, the login windows gone);
--   106 role list: the first role enters the game.
-- Every step is one line "older login: ..." of the run log; OlderLogin.Steps keeps them in order.

local Net = CS.NetWorkUtils

OlderLogin = OlderLogin or {}
OlderLogin.Wait = OlderLogin.Wait or 30
OlderLogin.RoleName = OlderLogin.RoleName or "OlderHero"
OlderLogin.Career = OlderLogin.Career or 1
OlderLogin.Steps = OlderLogin.Steps or {}

local names = { [231] = "interim", [105] = "login", [108] = "prepare", [109] = "server list", [106] = "role list", [107] = "create role" }

local function log(text)
    local steps = OlderLogin.Steps
    steps[#steps + 1] = text
    CS.Debuger.PrintLog(string.format("older login: %s (frame %d)", text, CS.Time.FrameCount))
end

local function window() return CS.LoginUIMgr.Instance end

-- the player's part of a step, once the step has shown a while (and only while it still shows)
local function act(id)
    local ui = window()
    if ui == nil or not CS.UIMgr.Instance:GetUIStateEx(id) then return end
    if id == 231 then
        ui:ExchangeStep(CS.LoginShowStep.Login)
    elseif id == 105 then
        log("login pressed: SDK login")
        CS.SdkManager.Instance:LoginReq()
    elseif id == 108 then
        log("server list asked")
        CS.HttpMsgUtils.SvrListMsg(CS.GameMain.Instance.mLoginSvrAid)
    elseif id == 109 then
        local s = OlderLogin.server
        if s == nil then return end
        local port = CS.LoginManager.PortOf(s.serverPort)
        CS.GameMain.Instance.mLoginSvrInfo = s
        log("connect to " .. s.serverName .. " at " .. s.serverIp .. ":" .. port)
        CS.NetManager.Instance:StartConnect(s.serverIp, port)
    elseif id == 107 then
        ui:SetPlayerProp(OlderLogin.Career)
        log("random name asked")
        ui:RandName()
    elseif id == 106 then
        local pid = OlderLogin.firstPid
        local info = CS.PlayerInfo()
        info.pid = pid
        info.level = 1
        CS.GameMain.Instance.mLoginCharInfo = info
        log("enter game with role " .. tostring(pid))
        CS.CheckDownExResManager.Instance:Check(pid, 1)
        CS.UIMgr.Instance:PushUIEx(21, 3, {})
        CS.UIController.Instance:SendKillWindowEvent(1)
    end
end

function OlderLogin.Shown(id, param, go)
    local name = names[id] or tostring(id)
    go.Transform:EX_SetUIText("Panel/Title", name)
    if id == 109 then
        local list = param and param[1]
        local servers = list and list:ToArray() or {}
        OlderLogin.server = servers[1]
        log("step " .. name .. ": " .. tostring(param and param[2] or 0) .. " server(s)")
        if OlderLogin.server then go.Transform:EX_SetUIText("Panel/Detail", OlderLogin.server.serverName) end
    else
        log("step " .. name)
    end
    go:EX_FrameAction(nil, function() act(id) end, OlderLogin.Wait)
end

local function onRoleList(p)
    local ui = window()
    if ui == nil then return end
    local count = p:GetInt(0)
    OlderLogin.firstPid = p:GetLong(1)
    log("role list: " .. count .. " role(s)")
    ui:ExchangeStep(count > 0 and CS.LoginShowStep.CharacterList or CS.LoginShowStep.CreateCharacter)
end

local function onRandName()
    if window() == nil then return end
    log("create role " .. OlderLogin.RoleName)
    Net.CreateMsg(Net.LuaMakeId(1, 5))
    Net.Push_string(OlderLogin.RoleName)
    Net.Push_int16(OlderLogin.Career)
    Net.Push_int16(0) -- gender
    Net.SendMsg()
end

local function onConnected(p)
    if window() ~= nil then log("connected: " .. tostring(p:GetBool(0))) end
end

-- the announcement the window shows on the way: read for Wait frames, then closed
local function frame()
    if window() == nil or not CS.AnnouncementScript.IsAnnounceMentOpen then
        OlderLogin.announceFrames = 0
        return
    end
    local n = (OlderLogin.announceFrames or 0) + 1
    OlderLogin.announceFrames = n
    if n == 1 then log("announcement shown") end
    if n >= OlderLogin.Wait then
        OlderLogin.announceFrames = 0
        log("announcement closed")
        CS.AnnouncementScript.Current:ClosePanel(false)
    end
end

if not OlderLogin.registered then
    OlderLogin.registered = true
    local bus = CS.EventConnLua.Instance
    bus:RegistEvent(100004, "OlderLogin", onRoleList)
    bus:RegistEvent(20009, "OlderLogin", onRandName)
    bus:RegistEvent(105006, "OlderLogin", onConnected)
    CS.Updater.Instance:AddUpdate("OlderLogin", frame)
end
