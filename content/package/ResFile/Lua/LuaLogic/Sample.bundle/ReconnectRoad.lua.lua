-- A lost connection, as the game's scripts own it. The system clears the lost connection and
-- calls "Reconnect" (the boot module hands it to ReconnectRoad.Lost). With a role in the game (or
-- loading into it) the road tries again, up to Tries times with a pause that doubles from
-- FirstPause game seconds, showing the wait indicator meanwhile (not over the loading screen);
-- each try connects to the session's server, where the system logs back in with the session's
-- account and token (1/112 answered by 1/1), and the role list enters the role in play again
-- (1/7, LuaLogic/Sample/LoginRoad.lua). The enter-game notice that follows (1/118) ends the road:
-- back in the map in play, in the state it was lost in. After the last try the road goes back to
-- the login window and shows the disconnect box over it (its button logs out of the SDK). A
-- connection lost before a role entered the game leads back to the login; a close the system
-- asked for (mJumpCloseSocket) leads nowhere. Every step is one line "reconnect: ..." of the run log.

ReconnectRoad = ReconnectRoad or {}
local R = ReconnectRoad
R.Tries = R.Tries or 5
R.FirstPause = R.FirstPause or 0.5
R.Steps = R.Steps or {}
-- the try under way (0: none)
R.attempt = R.attempt or 0
-- each scheduled try belongs to one road: a road that ended drops what it scheduled
R.serial = R.serial or 0

local Reconnect, Login, Loading, InGame, GameStory = 1, 2, 3, 4, 5
local WaitWindow, NoNeedBack = 50, 2
-- the wait indicator's own time-out (seconds), beyond the whole road
local WaitTimeout = 120
require("LuaLogic/Sample/RoadLog.lua")
local log = RoadLog.Writer("reconnect", function() return R.Steps end)

local function stateName(state)
    return LoginRoad and LoginRoad.StateNames[state] or tostring(state)
end

-- the wait indicator while the road runs; the loading screen shows no other window
local function notice(shown)
    local ui = CS.UIMgr.Instance
    if shown then
        if CS.GameStateMgr.getStateInt() ~= Loading then ui:PushUIEx(WaitWindow, NoNeedBack, { WaitTimeout }) end
    elseif ui:GetUIStateEx(WaitWindow) then
        ui:PopUIEx(WaitWindow)
    end
end

local function stop()
    R.attempt = 0
    R.serial = R.serial + 1
    notice(false)
end

-- "Reconnect": the system cleared a lost connection
function R.Lost()
    local session = CS.GameMain.Instance
    if session == nil then return end
    if session.mJumpCloseSocket then
        log("the connection was closed on purpose: no reconnect")
        return
    end
    if R.attempt > 0 then
        log("try " .. R.attempt .. " failed")
        R.Next()
        return
    end
    local state = CS.GameStateMgr.getStateInt()
    if LoginRoad ~= nil and LoginRoad.pid ~= nil and (state == InGame or state == GameStory or state == Loading) then
        R.Start(state)
        return
    end
    if LoginRoad ~= nil then LoginRoad.BackToLogin("the connection was lost before a role entered the game") end
end

function R.Start(state)
    R.resume = state
    log("connection lost in " .. stateName(state) .. ": up to " .. R.Tries .. " tries")
    if state ~= Loading then CS.GameStateMgr.SetStateInt(Reconnect) end
    R.Next()
end

-- the next try after its pause, or the end of the road
function R.Next()
    R.attempt = R.attempt + 1
    if R.attempt > R.Tries then
        R.GiveUp()
        return
    end
    local pause = R.FirstPause * 2 ^ (R.attempt - 1)
    notice(true)
    log(string.format("try %d of %d in %.1f s", R.attempt, R.Tries, pause))
    R.serial = R.serial + 1
    local serial = R.serial
    CS.GameMain.Instance.GameObject:EX_StartDelayAction(pause, function()
        if R.serial == serial then R.Try() end
    end)
end

function R.Try()
    local session = CS.GameMain.Instance
    local server = session.mLoginSvrInfo
    local port = CS.LoginManager.PortOf(server.serverPort)
    session.reconnectCount = R.attempt
    log(string.format("try %d: connect to %s:%d", R.attempt, server.serverIp, port))
    CS.NetManager.Instance:StartConnect(server.serverIp, port)
end

-- the enter-game notice of scene sceneId: true when it ends a reconnect back into the map in play
function R.Back(sceneId)
    if R.attempt == 0 then return false end
    local tries = R.attempt
    stop()
    CS.GameMain.Instance.reconnectCount = 0
    local state = R.resume
    if MapSample.sceneId ~= sceneId then
        log("back on the server after " .. tries .. " tries, in scene " .. sceneId .. ": its map is loaded")
        if CS.GameStateMgr.getStateInt() ~= Loading then CS.UIMgr.Instance:PushUIEx(21, 3, {}) end
        return false
    end
    if state ~= Loading then CS.GameStateMgr.SetStateInt(state) end
    log(string.format("back in game after %d tries: scene %d, state %s", tries, sceneId, stateName(CS.GameStateMgr.getStateInt())))
    return true
end

-- no try got back in: to the login window, with the disconnect box over it
function R.GiveUp()
    stop()
    log("no connection after " .. R.Tries .. " tries: back to the login")
    if LoginRoad ~= nil then LoginRoad.BackToLogin("no connection after " .. R.Tries .. " tries") end
    CS.GameMain.Instance:OpenNorPopPanel()
end
