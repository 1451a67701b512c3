using System.Globalization;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// The queued event bus. Any thread hands it an event as an array whose element 0 names the event
/// (a number, or a text that reads as one); in its next per-frame pass on the main thread the bus
/// hands the whole array to every scene object registered for that number by calling "onEvent" on
/// the object's components.
/// </summary>
/// <remarks>
/// <para>Element 0 is read by its text form as a signed 32-bit decimal (sign and surrounding
/// white space allowed). A text that does not read so, or reads outside the range, gives number 0
/// (<see cref="EventNameDefine.EventNameDefineEnum.EVENT_NAME_DEF_START"/>); -1 is never delivered.</para>
/// <para>The pass delivers the events queued before it began and those that arrive while it still
/// looks at the queue (a listener may queue further events; they come after the ones queued before
/// them). Each event is delivered at most once, in queue order; for one event, listeners get it in
/// registration order. The queue's lock is held for appends and for each look at the queue, never
/// while a listener runs.</para>
/// <para>A listener whose object is inactive (itself or a parent) is skipped for that event, and
/// one whose object has been destroyed is dropped from the list; delivery goes on with the
/// listeners after it, so one forgotten listener cannot silence an event for everyone else.</para>
/// <para>Registrations are main-thread operations and may be made by a listener during delivery:
/// the pass uses each number's list as it stood when the event's delivery began.</para>
/// </remarks>
public sealed class EventMgr : Manager<EventMgr>
{
    public const string EventMethod = "onEvent";

    /// <summary>Guards <see cref="mEventList"/>; one for the class.</summary>
    private static readonly object objLock = new();

    /// <summary>Listener objects by number, in registration order. Each array is replaced on change.</summary>
    private readonly Dictionary<int, GameObject[]> mEventListenerList = new();

    /// <summary>The queue, in sending order; each event is an array of length at least 1.</summary>
    private readonly List<object?[]> mEventList = new();

    /// <summary>How many events are queued, readable without the lock.</summary>
    private volatile int _queued;

    /// <summary>Adds the per-frame delivery to the frame loop's main list; does not keep the owner.</summary>
    public override void Init(GameManager manager) => Updater.Instance.AddEventMgr();

    /// <summary>Does nothing: the listener lists and the queue stay.</summary>
    public override void Dispose() { }

    /// <summary>Main thread: registers a scene object for a number, once. An absent or destroyed object is ignored.</summary>
    public void RegistEventListener(int key, GameObject? eventObject)
    {
        if (!eventObject.IsAlive()) return;
        mEventListenerList.TryGetValue(key, out var old);
        old ??= Array.Empty<GameObject>();
        if (Array.IndexOf(old, eventObject) >= 0)
        {
            mEventListenerList[key] = old;
            return;
        }
        var grown = new GameObject[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[old.Length] = eventObject;
        mEventListenerList[key] = grown;
    }

    /// <summary>Main thread: takes the object off the number's list (its first occurrence) when it is there.</summary>
    public void RemoveEventListener(int key, GameObject? eventObject)
    {
        if (eventObject is null) return;
        if (!mEventListenerList.TryGetValue(key, out var old)) return;
        var i = Array.IndexOf(old, eventObject);
        if (i < 0) return;
        mEventListenerList[key] = Without(old, i);
    }

    /// <summary>Any thread: queues the event. An absent or empty array is ignored.</summary>
    public void SendEvent(params object?[]? args)
    {
        if (args is null || args.Length == 0) return;
        lock (objLock)
        {
            mEventList.Add(args);
            _queued = mEventList.Count;
        }
    }

    /// <summary>The number of listener entries over all numbers.</summary>
    public int Count()
    {
        var n = 0;
        foreach (var list in mEventListenerList.Values) n += list.Length;
        return n;
    }

    /// <summary>Events waiting for the next pass.</summary>
    public int QueuedCount => _queued;

    /// <summary>The per-frame pass, on the main thread (see the class remarks).</summary>
    public void OnUpdate()
    {
        if (_queued == 0) return;
        var walked = 0;
        try
        {
            while (true)
            {
                object?[] ev;
                lock (objLock)
                {
                    if (walked >= mEventList.Count) break;
                    ev = mEventList[walked];
                }
                walked++;
                Deliver(ev);
            }
        }
        finally
        {
            // Even when something escapes a delivery, the events already walked are never
            // delivered twice.
            lock (objLock)
            {
                mEventList.RemoveRange(0, walked);
                _queued = mEventList.Count;
            }
        }
    }

    /// <summary>
    /// The number that element 0 names: its text form read as a signed 32-bit decimal; 0 when it
    /// does not read so. Null for an absent element 0.
    /// </summary>
    public static int? EventNumber(object? first)
    {
        switch (first)
        {
            case null: return null;
            case int n: return n;
            case string s: return ParseNumber(s);
            case IFormattable f: return ParseNumber(f.ToString(null, CultureInfo.InvariantCulture));
            default: return ParseNumber(first.ToString());
        }
    }

    private static int ParseNumber(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void Deliver(object?[] ev)
    {
        if (EventNumber(ev[0]) is not { } id || id == -1) return;
        if (!mEventListenerList.TryGetValue(id, out var listeners)) return;
        for (var i = 0; i < listeners.Length; i++)
        {
            var go = listeners[i];
            if (!go.IsAlive())
            {
                DropDestroyed(id, go);
                continue;
            }
            if (!go.ActiveInHierarchy) continue;
            go.SendMessage(EventMethod, ev);
        }
    }

    private void DropDestroyed(int id, GameObject go)
    {
        if (!mEventListenerList.TryGetValue(id, out var current)) return;
        var i = Array.IndexOf(current, go);
        if (i >= 0) mEventListenerList[id] = Without(current, i);
    }

    private static GameObject[] Without(GameObject[] list, int i)
    {
        var shrunk = new GameObject[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, i);
        Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
        return shrunk;
    }
}
