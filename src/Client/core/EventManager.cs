/*
 * Delivers numbered events from senders to registered callbacks, where the delegate type of a
 * callback, and the argument types of a send, choose one of eleven separate handler maps. The
 * public overloads are thin: registrations pass through RegistLocked and Edit to
 * ObserverMap.Append, removals through RemoveLocked to ObserverMap.RemoveLast, and a send takes
 * the current array from its shape's map and calls it entry by entry. Two records have to agree:
 * m_dicAllCheck, which says what numbers a class name holds, and the maps, which hold the
 * callbacks. Registering and removing update both under objLock, while FuncHandler edits a map
 * alone. Maps are created on demand, so code that reads one treats null as having no callbacks.
 */
using System.Numerics;

namespace Client.Core;

/// <summary>
/// The process-wide synchronous event bus. A sender names an event by its number
/// (<see cref="EventNameDefine.EventNameDefineEnum"/>) and passes the arguments of one of eleven
/// fixed shapes; every callback registered for that number in that shape runs at once, on the
/// sender's thread, before the send returns.
/// </summary>
/// <remarks>
/// <para>Registrations are recorded per class name: one class holds a number at most once,
/// whatever shape it used. A second registration of a number the class holds is ignored.</para>
/// <para>One re-entrant lock covers every operation, the running of the callbacks included, so a
/// callback may register, remove and send on the bus, and a send from another thread waits until
/// the outermost send of the holding thread has finished. A callback must therefore never wait
/// for another thread that is itself calling the bus.</para>
/// <para>A send runs the callbacks as the list stood when the send took it; changes made by a
/// callback take effect from the next send. A callback that throws is logged and the send goes
/// on with the next callback: one broken handler of the quit event must not keep the others
/// (the job threads' stop among them) from running.</para>
/// </remarks>
public sealed class EventManager : Singleton<EventManager>
{
    /// <summary>
    /// The delegate type is the shape. The same number can have callbacks in several shapes, and a
    /// send reaches just those whose type matches its own arguments. Shapes 1, 6 and 7, for
    /// instance, all take one argument, so its type alone separates them.
    /// </summary>
    public delegate void EventHandler();
    public delegate void EventHandler1(long datax);
    public delegate void EventHandler2(long datax, long datay);
    public delegate void EventHandler3(long datax, long datay, long dataz);
    public delegate void EventHandler4(long datax, long datay, long dataz, long datau);
    public delegate void EventHandler5(long datax, long datay, long dataz, string? datas);
    /// <summary>One boxed value; the receiver knows its concrete type.</summary>
    public delegate void EventHandler6(object? datax);
    public delegate void EventHandler7(string? datax);
    public delegate void EventHandler8(string? datax, string? datay, long dataz, long data);
    public delegate void EventHandler9(long datax, long datay, string? dataz);
    public delegate void EventHandler10(long datax, Vector3 pos);

    // One map per shape, absent until the first registration in that shape.
    private ObserverMap<EventHandler>? m_dicAllObserver;
    /// <summary>
    /// Not readonly, because registration passes the field by ref and Edit fills it in the first
    /// time it is needed.
    /// </summary>
    private ObserverMap<EventHandler1>? m_dicAllObserver1;
    private ObserverMap<EventHandler2>? m_dicAllObserver2;
    private ObserverMap<EventHandler3>? m_dicAllObserver3;
    private ObserverMap<EventHandler4>? m_dicAllObserver4;
    private ObserverMap<EventHandler5>? m_dicAllObserver5;
    private ObserverMap<EventHandler6>? m_dicAllObserver6;
    private ObserverMap<EventHandler7>? m_dicAllObserver7;
    private ObserverMap<EventHandler8>? m_dicAllObserver8;
    private ObserverMap<EventHandler9>? m_dicAllObserver9;
    private ObserverMap<EventHandler10>? m_dicAllObserver10;

    /// <summary>The numbers each class holds, over all shapes together.</summary>
    private readonly Dictionary<string, HashSet<int>> m_dicAllCheck = new(StringComparer.Ordinal);

    /// <summary>
    /// A registration changes m_dicAllCheck and then a map, so both sit behind this one lock; with
    /// separate locks another thread could see a number held that has no callback yet.
    /// </summary>
    private readonly object objLock = new();

    // ---- registration, one number ----

    public void RegistEvent(int enumEventName, string? strClassName, EventHandler? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver);
    /// <summary>
    /// The compiler picks the overload from the delegate type, and the overload picks the map. The
    /// map travels by ref so that it can be created inside the lock, not here.
    /// </summary>
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler1? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver1);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler2? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver2);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler3? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver3);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler4? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver4);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler5? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver5);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler6? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver6);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler7? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver7);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler8? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver8);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler9? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver9);
    public void RegistEvent(int enumEventName, string? strClassName, EventHandler10? observer) => Regist(enumEventName, strClassName, observer, ref m_dicAllObserver10);

    /// <summary>The earlier name of <see cref="RegistEvent(int, string?, EventHandler?)"/>, kept for its callers.</summary>
    public void AddEvent(int enumEventName, EventHandler? observer, string? strClassName) => RegistEvent(enumEventName, strClassName, observer);

    // ---- registration, a list of numbers under one hold of the lock ----

    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver);
    /// <summary>
    /// Numbers the class already holds are skipped one by one and the rest are still registered.
    /// For a class holding 5, the list 5, 8, 8 adds the callback once, for 8.
    /// </summary>
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler1? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver1);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler2? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver2);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler3? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver3);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler4? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver4);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler5? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver5);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler6? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver6);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler7? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver7);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler8? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver8);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler9? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver9);
    public void RegistEvent(int[]? enumEvents, string? strClassName, EventHandler10? observer) => RegistList(enumEvents, strClassName, observer, ref m_dicAllObserver10);

    // ---- removal, one number ----

    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver);
    /// <summary>
    /// The map is chosen by the delegate type here too, so pass the same type, class name and
    /// callback that were used to register. The map goes by value, since a removal on this path has
    /// no need to create one.
    /// </summary>
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler1? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver1);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler2? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver2);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler3? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver3);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler4? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver4);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler5? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver5);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler6? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver6);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler7? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver7);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler8? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver8);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler9? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver9);
    public void RemoveEvent(int enumEventName, string? strClassName, EventHandler10? observer) => Remove(enumEventName, strClassName, observer, m_dicAllObserver10);

    // ---- removal, a list of numbers (the single-text shapes 7 and 8 have no list form) ----

    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver);
    /// <summary>
    /// Numbers in the list that the class does not hold are passed over, so a list may be removed
    /// after some of its numbers have already gone.
    /// </summary>
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler1? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver1);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler2? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver2);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler3? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver3);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler4? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver4);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler5? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver5);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler6? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver6);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler9? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver9);
    public void RemoveEvent(int[]? enumEvents, string? strClassName, EventHandler10? observer) => RemoveList(enumEvents, strClassName, observer, m_dicAllObserver10);

    // ---- sends ----

    public void SendEvent(int enumEventName)
    {
        // The lock is taken here and not in SendNoArgs, which lets the list form below run many
        // numbers under a single hold.
        lock (objLock) SendNoArgs(enumEventName);
    }

    /// <summary>Sends each number without arguments, in list order, under one hold of the lock.</summary>
    public void SendEvent(int[]? enumEvents)
    {
        if (enumEvents is null) return;
        lock (objLock)
        {
            // Each number fetches its callbacks when its turn comes. With the list 3, 4, a
            // callback of 3 that registers a new callback for 4 has it run in this same call,
            // because 4 has not been looked up yet.
            foreach (var id in enumEvents) SendNoArgs(id);
        }
    }

    /// <summary>
    /// An int argument widens to long and lands here rather than in the object overload, which the
    /// compiler ranks lower. To reach shape 6 with a number, the caller must cast it to object.
    /// </summary>
    public void SendEvent(int enumEventName, long datax)
    {
        lock (objLock)
        {
            // An absent map and a number without callbacks both give null, so an event nobody
            // listens to ends here silently. The return leaves the lock as well.
            var list = m_dicAllObserver1?.Get(enumEventName);
            if (list is null) return;
            // The array is never changed in place, so its length is stable even when a callback
            // registers, removes or clears. A callback removed by an earlier one in this loop is
            // therefore still called this time.
            for (var i = 0; i < list.Length; i++)
            {
                // The try is inside the loop so that a failure costs one entry and not the rest.
                // An entry that is itself a combined delegate counts as one: a throw inside it
                // skips the remaining targets of that entry.
                try { list[i](datax); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// A callback may send again from here. The nested send finishes with all its callbacks before
    /// this loop moves on, so later callbacks of the outer event see the effects of the inner one
    /// first.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, long datay)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver2?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// Shares its argument count with the shape 9 send; the third argument decides, a whole number
    /// coming here and text going there.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, long datay, long dataz)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver3?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay, dataz); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// Of the sends with four arguments, this one is chosen when all are whole numbers. Text in the
    /// last place selects shape 5, and text in the first two selects shape 8.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, long datay, long dataz, long datau)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver4?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay, dataz, datau); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// A bare null as the last argument also selects this overload, since null cannot convert to
    /// long; the callbacks then receive null and have to cope with it.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, long datay, long dataz, string? datas)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver5?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay, dataz, datas); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>Sends one boxed value (shape 6); text goes to the text shape instead.</summary>
    public void SendEvent(int enumEventName, object? datax)
    {
        // The choice is made from the static type at the call. A string held in a variable of type
        // object comes here and reaches shape 6 callbacks, not those of the text shape.
        lock (objLock)
        {
            var list = m_dicAllObserver6?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                // The callbacks receive the same reference one after another, so a change one of
                // them makes to a mutable object is visible to the next.
                try { list[i](datax); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// A bare null as the single argument is resolved to this overload, because string is more
    /// specific than object. Cast it to object to send null to shape 6.
    /// </summary>
    public void SendEvent(int enumEventName, string? datax)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver7?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    public void SendEvent(int enumEventName, string? datax, string? datay, long dataz, long data)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver8?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay, dataz, data); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// The numbers widen to long as in the other shapes; the text is handed on unchecked, null
    /// included.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, long datay, string? dataz)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver9?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, datay, dataz); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    /// <summary>
    /// Vector3 is a struct passed by value, so each callback gets its own copy and cannot alter
    /// what the next one sees.
    /// </summary>
    public void SendEvent(int enumEventName, long datax, Vector3 pos)
    {
        lock (objLock)
        {
            var list = m_dicAllObserver10?.Get(enumEventName);
            if (list is null) return;
            for (var i = 0; i < list.Length; i++)
            {
                try { list[i](datax, pos); }
                catch (Exception e) { LogFailure(e); }
            }
        }
    }

    // ---- whole bus ----

    /// <summary>Forgets every registration; maps never used stay absent, and every class may register again.</summary>
    public void ClearAllEvent()
    {
        // When called from a callback, the send in progress keeps the array it took and still runs
        // its remaining entries; only later sends find nothing.
        lock (objLock)
        {
            m_dicAllObserver?.Clear();
            m_dicAllObserver1?.Clear();
            m_dicAllObserver2?.Clear();
            m_dicAllObserver3?.Clear();
            m_dicAllObserver4?.Clear();
            m_dicAllObserver5?.Clear();
            m_dicAllObserver6?.Clear();
            m_dicAllObserver7?.Clear();
            m_dicAllObserver8?.Clear();
            m_dicAllObserver9?.Clear();
            m_dicAllObserver10?.Clear();
            // Must go together with the maps. If the class records stayed, RegistLocked would find
            // each number still held and ignore the new registration.
            m_dicAllCheck.Clear();
        }
    }

    /// <summary>The number of callbacks registered, over all shapes and numbers.</summary>
    public int Count()
    {
        lock (objLock)
        {
            // Counts entries and not distinct callbacks: one callback registered by one class for
            // the numbers 1, 2 and 3 adds three. Entries added through FuncHandler are included,
            // although no class holds them.
            return (m_dicAllObserver?.CallbackCount ?? 0)
                + (m_dicAllObserver1?.CallbackCount ?? 0)
                + (m_dicAllObserver2?.CallbackCount ?? 0)
                + (m_dicAllObserver3?.CallbackCount ?? 0)
                + (m_dicAllObserver4?.CallbackCount ?? 0)
                + (m_dicAllObserver5?.CallbackCount ?? 0)
                + (m_dicAllObserver6?.CallbackCount ?? 0)
                + (m_dicAllObserver7?.CallbackCount ?? 0)
                + (m_dicAllObserver8?.CallbackCount ?? 0)
                + (m_dicAllObserver9?.CallbackCount ?? 0)
                + (m_dicAllObserver10?.CallbackCount ?? 0);
        }
    }

    public bool HasClass(string? strClassName)
    {
        // The set of a class is kept when its last number is removed, so this stays true from the
        // first registration until ClearAllEvent. Use HasEvent to ask about a live number.
        lock (objLock) return m_dicAllCheck.ContainsKey(strClassName ?? "");
    }

    public bool HasEvent(int enumEventName, string? strClassName)
    {
        // Answers from the class records alone, so the shape is not considered and callbacks added
        // through FuncHandler are not seen.
        lock (objLock) return m_dicAllCheck.TryGetValue(strClassName ?? "", out var ids) && ids.Contains(enumEventName);
    }

    /// <summary>Whether the map of a shape has been made (it is made by the first registration in that shape).</summary>
    internal bool HasShapeMap<T>() where T : Delegate => typeof(T) switch
    {
        // The types are compared in guards because typeof is not a constant that a pattern could
        // match. Matching is exact, and a delegate type from outside this class falls through to
        // false. A new shape needs its own arm here.
        var t when t == typeof(EventHandler) => m_dicAllObserver is not null,
        var t when t == typeof(EventHandler1) => m_dicAllObserver1 is not null,
        var t when t == typeof(EventHandler2) => m_dicAllObserver2 is not null,
        var t when t == typeof(EventHandler3) => m_dicAllObserver3 is not null,
        var t when t == typeof(EventHandler4) => m_dicAllObserver4 is not null,
        var t when t == typeof(EventHandler5) => m_dicAllObserver5 is not null,
        var t when t == typeof(EventHandler6) => m_dicAllObserver6 is not null,
        var t when t == typeof(EventHandler7) => m_dicAllObserver7 is not null,
        var t when t == typeof(EventHandler8) => m_dicAllObserver8 is not null,
        var t when t == typeof(EventHandler9) => m_dicAllObserver9 is not null,
        var t when t == typeof(EventHandler10) => m_dicAllObserver10 is not null,
        _ => false,
    };

    // ---- direct handler edits, without the class records ----

    internal void FuncHandler(int enumEventName, EventHandler observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver);
    /// <summary>
    /// With flag true the callback is appended, with false its last equal entry is taken out. As
    /// m_dicAllCheck is bypassed, the same callback can be added repeatedly for one number and then
    /// runs once per entry.
    /// </summary>
    internal void FuncHandler(int enumEventName, EventHandler1 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver1);
    internal void FuncHandler(int enumEventName, EventHandler2 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver2);
    internal void FuncHandler(int enumEventName, EventHandler3 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver3);
    internal void FuncHandler(int enumEventName, EventHandler4 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver4);
    internal void FuncHandler(int enumEventName, EventHandler5 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver5);
    internal void FuncHandler(int enumEventName, EventHandler6 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver6);
    internal void FuncHandler(int enumEventName, EventHandler7 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver7);
    internal void FuncHandler(int enumEventName, EventHandler8 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver8);
    internal void FuncHandler(int enumEventName, EventHandler9 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver9);
    internal void FuncHandler(int enumEventName, EventHandler10 observer, bool flag) => Edit(enumEventName, observer, flag, ref m_dicAllObserver10);

    // ---- shared steps ----

    private void SendNoArgs(int enumEventName)
    {
        // Expects the caller to hold objLock, as both SendEvent forms without arguments do.
        var list = m_dicAllObserver?.Get(enumEventName);
        if (list is null) return;
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    /// <summary>
    /// Passes the full text, stack included, to the logger, whose repeat filter counts by text. A
    /// handler that fails identically on each send reaches the console each time, but the log file
    /// only at the 1st, 10th and 100th failure.
    /// </summary>
    private static void LogFailure(Exception e) => Debuger.LogError(e.ToString());

    private void Regist<T>(int id, string? className, T? observer, ref ObserverMap<T>? map) where T : Delegate
    {
        // A null callback is turned away before the class records are touched, so the number stays
        // free for a later registration by that class.
        if (observer is null) return;
        lock (objLock) RegistLocked(id, className, observer, ref map);
    }

    private void RegistList<T>(int[]? ids, string? className, T? observer, ref ObserverMap<T>? map) where T : Delegate
    {
        if (ids is null || observer is null) return;
        lock (objLock)
        {
            // One hold of the lock covers the whole list, so no send from another thread can fall
            // between two of its numbers.
            foreach (var id in ids) RegistLocked(id, className, observer, ref map);
        }
    }

    private void RegistLocked<T>(int id, string? className, T observer, ref ObserverMap<T>? map) where T : Delegate
    {
        // A dictionary key cannot be null. Callers that pass null share one record, so only the
        // first of them can hold a given number.
        className ??= "";
        if (!m_dicAllCheck.TryGetValue(className, out var held)) m_dicAllCheck[className] = held = new HashSet<int>();
        // Add returns false for a number already held, which is what enforces one registration per
        // class and number. If a class registers 7 in shape 1 and then 7 in shape 2, the second
        // call stops here and SendEvent(7, 1, 2) does not reach that class.
        if (!held.Add(id)) return;
        Edit(id, observer, true, ref map);
    }

    private void Remove<T>(int id, string? className, T? observer, ObserverMap<T>? map) where T : Delegate
    {
        lock (objLock) RemoveLocked(id, className, observer, map);
    }

    private void RemoveList<T>(int[]? ids, string? className, T? observer, ObserverMap<T>? map) where T : Delegate
    {
        if (ids is null) return;
        lock (objLock)
        {
            foreach (var id in ids) RemoveLocked(id, className, observer, map);
        }
    }

    private void RemoveLocked<T>(int id, string? className, T? observer, ObserverMap<T>? map) where T : Delegate
    {
        if (observer is null) return;
        // Remove returns false when the class does not hold the number, so a repeated removal ends
        // here and cannot take out an equal callback that another class registered.
        if (!m_dicAllCheck.TryGetValue(className ?? "", out var held) || !held.Remove(id)) return;
        map?.RemoveLast(id, observer);
    }

    private void Edit<T>(int id, T observer, bool add, ref ObserverMap<T>? map) where T : Delegate
    {
        // Registrations arrive with the lock already held and enter it again at no risk, since it
        // is re-entrant; calls from FuncHandler take it here for the first time.
        lock (objLock)
        {
            // Runs for a removal as well, so removing through FuncHandler in an unused shape
            // leaves an empty map behind.
            map ??= new ObserverMap<T>();
            if (add) map.Append(id, observer);
            else map.RemoveLast(id, observer);
        }
    }

    /// <summary>
    /// One shape's handlers by number. Each handler is an array replaced on every change, so a
    /// send iterates the array it took without copying and without seeing later changes.
    /// </summary>
    private sealed class ObserverMap<T> where T : Delegate
    {
        /// <summary>
        /// An array stored here is replaced and never written to again, which is the promise that
        /// running sends rely on. A number whose callbacks have all gone keeps an empty array,
        /// which Get reports as null.
        /// </summary>
        private readonly Dictionary<int, T[]> _handlers = new();

        /// <summary>The number's callbacks, or null when it has none.</summary>
        public T[]? Get(int id) => _handlers.TryGetValue(id, out var list) && list.Length > 0 ? list : null;

        public void Append(int id, T observer)
        {
            _handlers.TryGetValue(id, out var old);
            old ??= Array.Empty<T>();
            // Builds a new array one longer and puts the newcomer last, so callbacks run in order
            // of registration. A send already iterating the old array does not meet the new entry.
            var grown = new T[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[old.Length] = observer;
            _handlers[id] = grown;
        }

        /// <summary>Takes out the last callback equal to <paramref name="observer"/> (same operation on the same object); the entry stays.</summary>
        public void RemoveLast(int id, T observer)
        {
            if (!_handlers.TryGetValue(id, out var old)) return;
            // Searches from the end so that, among equal entries, the most recent goes and the
            // earlier ones keep their place. From A, B, A, removing A leaves A, B.
            for (var i = old.Length - 1; i >= 0; i--)
            {
                if (!old[i].Equals(observer)) continue;
                var shrunk = new T[old.Length - 1];
                // Copies what lies before the match, then what lies after it, one place to the
                // left. For A, B, C with B at i = 1, the first copy moves one entry and the second
                // 3 - 1 - 1 = 1, giving A, C.
                Array.Copy(old, 0, shrunk, 0, i);
                Array.Copy(old, i + 1, shrunk, i, old.Length - i - 1);
                _handlers[id] = shrunk;
                return;
            }
        }

        public int CallbackCount
        {
            get
            {
                var n = 0;
                // Adds up the array lengths on each call, so there is no separate counter to keep
                // in step; emptied entries add zero.
                foreach (var list in _handlers.Values) n += list.Length;
                return n;
            }
        }

        public void Clear() => _handlers.Clear();
    }
}
