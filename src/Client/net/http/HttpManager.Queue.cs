using Client.Core;
using Engine.Scene;

namespace Client.Net.Http;

/// <summary>The queue of finished requests and their delivery: receivers and callbacks see each
/// reply on the main thread, in queue order, once a frame drains it.</summary>
public sealed partial class HttpManager
{
    public void AddCallBack(CallBack? cb)
    {
        if (cb is not null) callback.Add(cb);
    }

    public void DelCallBack(CallBack? cb)
    {
        if (cb is null) return;
        var i = callback.LastIndexOf(cb);
        if (i >= 0) callback.RemoveAt(i);
    }

    public void RegisterHttpEvent(GameObject? obj)
    {
        if (obj is not null && !httpHandleList.Contains(obj)) httpHandleList.Add(obj);
    }

    public void RemoveHttpEvent(GameObject? obj)
    {
        if (obj is not null) httpHandleList.Remove(obj);
    }

    private void EnqueueFinished(Finished f)
    {
        lock (objLock)
        {
            finished.Add(f);
            _finishedCount = finished.Count;
        }
        _finishedSignal.Release();
    }

    /// <summary>Appends the reply to the queue for the consumers; false (and nothing queued) when a newer request of its type is out.</summary>
    private bool Queue(int type, HttpWebReply www, bool superseded)
    {
        if (superseded)
        {
            Debuger.PrintLog("HttpManager: dropped a reply of type " + type + " superseded by a newer request");
            return false;
        }
        lock (objLock) msgList.Add(new HttpEvent(type, www));
        return true;
    }

    /// <summary>
    /// The per-frame pass: finishes the requests that had finished when it began, then delivers
    /// every queued reply to the receivers and then the callbacks. Takes no lock when idle.
    /// </summary>
    internal void Drain()
    {
        if (Volatile.Read(ref _finishedCount) > 0)
        {
            Finished[] batch;
            lock (objLock)
            {
                batch = finished.ToArray();
                finished.Clear();
                _finishedCount = 0;
            }
            foreach (var f in batch)
            {
                var superseded = f.QueueType is int t && _newestByType.TryGetValue(t, out var newest) && newest != f.Sequence;
                try
                {
                    f.SecondStep(f.Reply, superseded);
                }
                catch (Exception e)
                {
                    Debuger.LogError(e);
                }
            }
        }
        while (msgList.Count > 0)
        {
            HttpEvent msgEvent;
            lock (objLock)
            {
                msgEvent = msgList[0];
                msgList.RemoveAt(0);
            }
            Deliver(msgEvent);
        }
    }

    private void Deliver(HttpEvent msgEvent)
    {
        for (var i = 0; i < httpHandleList.Count; i++)
        {
            var go = httpHandleList[i];
            if (go.IsAlive() && go.ActiveSelf) go.SendMessage(EventFuncName, msgEvent);
        }
        if (callback.Count == 0) return;
        foreach (var cb in callback.ToArray())
        {
            try
            {
                cb(msgEvent);
            }
            catch (Exception e)
            {
                // The rest of the chain misses this reply; the next replies are still delivered.
                Debuger.LogError(e);
                break;
            }
        }
    }
}
