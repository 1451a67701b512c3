/*
 * Runs the per-frame upkeep of the connection and hands queued messages to their handlers, while a
 * separate loop sends pings. NetUpdate first settles the timers and clears a connection marked as
 * lost, then dequeues what the receive thread queued. Pings and pongs meet in _pingSentTicks,
 * written when a ping is sent and read when its pong is dispatched. A pong also refreshes
 * fGetPongTime, which the time-out check measures against.
 */
using System.Globalization;
using Client.Core;

namespace Client.Net;

/// <summary>The main-thread pass (the connection's health and the dispatch of received messages
/// within the frame's budget) and the ping that keeps the connection alive.</summary>
public sealed partial class NetManager
{
    /// <summary>The main-thread pass: pong timer reset, one-second check, pong time-out, dispatch within the budget.</summary>
    public void NetUpdate()
    {
        var now = Clock.Now;
        if (_fNeedResetPoneTime)
        {
            fGetPongTime = now;
            _fNeedResetPoneTime = false;
            Debuger.PrintLog("Reset Pone Time");
        }

        var checkNow = CheckClock?.Now ?? now;
        // A negative lastConnectTime makes the check run at once instead of waiting a second.
        if (checkNow - lastConnectTime >= 1 || lastConnectTime < 0)
        {
            lastConnectTime = checkNow;
            if (!_networkState)
            {
                _needConnect = true;
                _networkState = true;
            }
            if (_needConnect)
            {
                ClearConnect();
                RaiseEvent(new object[] { EVENT_SOCKET_CLOSE });
                _needConnect = false;
                LastTime = now;
                fGetPongTime = now;
            }
        }

        var t0 = Clock.Now;
        var link = _link;
        // This only marks the link as lost; a later one-second check clears it. Repeated calls
        // change nothing, because the first one moves the generation on.
        if (_bSocketWork && link is not null && link.Socket.Connected && now - fGetPongTime > 15 && !IsLoading())
        {
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "time out close socket!!! {0},{1}", now, fGetPongTime));
            CheckClearConnect(link.Generation);
        }
        if (!_bSocketWork) fPingTimeSave = now;

        // The budget is tested after each message, so a waiting message is dispatched even when
        // the budget is already spent.
        do
        {
            MsgPacket p;
            // The lock covers only the dequeue, so the receive thread can keep queueing while a
            // handler runs.
            lock (objLock)
            {
                if (msgList.Count == 0) break;
                p = msgList.Dequeue();
            }
            msgGet = p;
            try
            {
                p.msgCate = p.PopByte();
                p.msgID = p.PopShort();
                if (p.msgCate == MC_Login && p.msgID == MsgConfirmEncrypt)
                {
                    p.BeginReadData();
                    var encryptId = p.PopInt();
                    var keyId = p.PopInt();
                    // Setting _success releases the server-switch thread, which polls it before
                    // sending its entry request.
                    if (encryptId == 2)
                    {
                        _success = true;
                        Cipher.createKey(keyId);
                    }
                }
                else if (p.msgCate == MC_Login && p.msgID == MsgPong)
                {
                    var sent = Interlocked.Read(ref _pingSentTicks);
                    // A ping stamped at 12.50 s and answered at 12.54 s gives 0.04.
                    if (sent >= 0) m_fPingTime = (float)(Clock.Now - sent / (double)TimeSpan.TicksPerSecond);
                    fGetPongTime = Clock.Now;
                }
                NetWorkUtils.Dispatch(p);
            }
            catch (Exception e)
            {
                Debuger.LogError("dispatch of " + MsgName.Instance.getName(p.msgCate, p.msgID) + " failed: " + e);
            }
            finally
            {
                // Runs even when a handler throws. The packet is cleared and reused, so handlers
                // must not keep it.
                msgGet = null;
                MsgPacketMgr.Instance.PopMsgPacket(p);
            }
        } while (Clock.Now - t0 <= MaxTimePerFrame);
    }

    /// <summary>Sends 1/50 when the connection is up and, on an enciphered connection, a key is set.</summary>
    public void SendPingMsg()
    {
        if (!_bSocketWork) return;
        if (_bEncrypt && Cipher.m_nKeyLen == 0) return;
        var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        p.PushBegin(MC_Login, MsgPing, _bEncrypt);
        // Stamped before sending, so a fast pong cannot be measured against the previous ping.
        Interlocked.Exchange(ref _pingSentTicks, (long)(Clock.Now * TimeSpan.TicksPerSecond));
        p.SendMessage(this);
    }

    private void PingLoop()
    {
        // Wait returns false on time-out, which sends a ping, and true once _pingStop is set,
        // which ends the loop.
        while (!_pingStop.Wait(PingIntervalMs))
        {
            try
            {
                SendPingMsg();
            }
            catch (Exception e)
            {
                Debuger.LogError("ping failed: " + e.Message);
            }
        }
    }
}
