using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// The live scene: its root objects, the behaviours that take per-frame calls, and the
/// objects waiting to be destroyed at the end of the frame. Main thread only.
/// </summary>
public static class SceneGraph
{
    internal static readonly List<Transform> RootList = new();
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly CallList s_update = new(b => b.UpdateSlot, (b, i) => b.UpdateSlot = i);
    private static readonly CallList s_late = new(b => b.LateSlot, (b, i) => b.LateSlot = i);
    private static readonly CallList s_fixed = new(b => b.FixedSlot, (b, i) => b.FixedSlot = i);
    private static readonly List<Action> s_batches = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly List<Behaviour> s_walkBehaviours = new();
    private static readonly List<Transform> s_walkChildren = new();
    // The main thread carries the number of the binding that made it main; a thread-static read
    // costs a tenth of Environment.CurrentManagedThreadId, and the test runs on every Lua call.
    [ThreadStatic] private static int t_binding;
    private static int s_binding = BindHere(1);

    /// <summary>Name of the scene last loaded.</summary>
    public static string CurrentScene { get; private set; } = "";

    /// <summary>Raised after <see cref="LoadScene"/> has cleared the old scene.</summary>
    public static event Action<string>? SceneLoaded;

    public static IReadOnlyList<Transform> Roots => RootList;

    public static bool IsMainThread => t_binding == s_binding;

    /// <summary>Counts the update passes: it goes up as each pass begins (see <see cref="UpdateBatch{T}"/>).</summary>
    public static int UpdatePass { get; private set; }

    /// <summary>Replaces the scene: every root not kept across loads is destroyed.</summary>
    public static void LoadScene(string name)
    {
        foreach (var root in RootList.ToArray())
            if (!root.GameObject.KeepAcrossLoads) DestroyNow(root.GameObject);
        CurrentScene = name;
        SceneLoaded?.Invoke(name);
    }

    internal static void BindMainThread() => s_binding = BindHere(s_binding + 1);

    private static int BindHere(int binding)
    {
        t_binding = binding;
        return binding;
    }

    internal static void CheckThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("scene objects may only be touched on the main thread");
    }

    internal static int RootIndex(Transform t) => RootList.IndexOf(t);

    internal static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var path = nameOrPath.TrimStart('/');
            slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in RootList)
            {
                if (r.IsDestroyed || r.GameObject.Name != rootName || !r.GameObject.ActiveInHierarchy) continue;
                if (slash < 0) return r.GameObject;
                var found = r.Find(path[(slash + 1)..]);
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        foreach (var r in RootList)
        {
            var found = FindIn(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(Transform t, string name)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveInHierarchy) return null;
            if (t.GameObject.Name == name) return t.GameObject;
            foreach (var c in t.Children)
            {
                var f = FindIn(c, name);
                if (f is not null) return f;
            }
            return null;
        }
    }

    // ---- attaching and activity ----

    internal static Component Attach(GameObject go, Component c)
    {
        CheckThread();
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object \"{go.Name}\"");
        c.GameObject = go;
        go.ComponentList.Add(c);
        c.OnAttached();
        if (c is Behaviour b) Refresh(b);
        return c;
    }

    internal static void OnParentChanged(GameObject go) => PropagateActive(go);

    internal static void PropagateActive(GameObject go)
    {
        var parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Walk(go, parentActive);

        // A node whose activity does not change leaves its subtree as it is. The behaviours and
        // children are copied first (onto shared stacks, main thread only), as the calls may add or
        // remove components and children; a nested walk pushes above and pops its own part.
        static void Walk(GameObject g, bool parentActive)
        {
            var now = parentActive && g.ActiveSelf;
            if (now == g.ActiveInHierarchy) return;
            g.ActiveInHierarchy = now;
            var from = s_walkBehaviours.Count;
            foreach (var c in g.ComponentList)
                if (c is Behaviour b) s_walkBehaviours.Add(b);
            var to = s_walkBehaviours.Count;
            try
            {
                for (var i = from; i < to; i++)
                    if (!s_walkBehaviours[i].IsDestroyed) Refresh(s_walkBehaviours[i]);
            }
            finally
            {
                s_walkBehaviours.RemoveRange(from, to - from);
            }
            var kids = g.Transform.ChildList;
            if (kids.Count == 0) return;
            var kFrom = s_walkChildren.Count;
            s_walkChildren.AddRange(kids);
            var kTo = s_walkChildren.Count;
            try
            {
                for (var i = kFrom; i < kTo; i++) Walk(s_walkChildren[i].GameObject, now);
            }
            finally
            {
                s_walkChildren.RemoveRange(kFrom, kTo - kFrom);
            }
        }
    }

    /// <summary>Brings a behaviour's lifecycle state in line with its enabled flag and its object's activity.</summary>
    internal static void Refresh(Behaviour b)
    {
        var go = b.GameObject;
        if (b.IsDestroyed || go.IsDestroyed) return;
        if (go.ActiveInHierarchy && !b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", static x => x.CallAwake());
            if (b.IsDestroyed || go.IsDestroyed) return;
        }
        var want = b.Enabled && go.ActiveInHierarchy;
        if (want && !b.Live)
        {
            b.Live = true;
            UI.UIInvalidation.Live(b);
            Guard(b, "OnEnable", static x => x.CallOnEnable());
            if (!b.Live) return;
            var kind = LifecycleOverrides.Of(b.GetType());
            if (kind.Update) s_update.Add(b);
            if (kind.Late) s_late.Add(b);
            if (kind.Fixed) s_fixed.Add(b);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                s_startQueue.Add(b);
            }
        }
        else if (!want && b.Live)
        {
            b.Live = false;
            UI.UIInvalidation.Live(b);
            s_update.Remove(b);
            s_late.Remove(b);
            s_fixed.Remove(b);
            RoutineScheduler.StopAll(b);
            Guard(b, "OnDisable", static x => x.CallOnDisable());
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject? obj)
    {
        if (!obj.IsAlive() || obj is Transform) return;
        CheckThread();
        if (!s_destroyQueue.Contains(obj)) s_destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        CheckThread();
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                throw new InvalidOperationException("a transform goes with its object: destroy the object");
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.DestroyUnowned();
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.Enabled = false;
            if (b.Awoken) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
        }
        c.IsDestroyed = true;
        c.GameObject.ComponentList.Remove(c);
    }

    private static void DestroyObject(GameObject go)
    {
        // Mark the whole subtree first so that hooks see a consistent "going away" state,
        // then disable every live behaviour, then call the destroy hooks, parents first.
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var g in subtree) g.ActiveInHierarchy = false;
        foreach (var g in subtree)
            foreach (var c in g.ComponentList.ToArray())
                if (c is Behaviour b) Refresh(b);
        foreach (var g in subtree)
            foreach (var c in g.ComponentList.ToArray())
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
        var parent = go.Transform.Parent;
        UI.UIInvalidation.Hierarchy(go.Transform);
        if (parent is null) RootList.Remove(go.Transform);
        else parent.RemoveChildInternal(go.Transform);
        foreach (var g in subtree)
        {
            foreach (var c in g.ComponentList) c.IsDestroyed = true;
            g.IsDestroyed = true;
        }

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.Transform.Children) Collect(child.GameObject, into);
        }
    }

    // ---- the frame ----

    internal static void RunStarts()
    {
        // Starts queued by a Start run in the same pass (bounded, in case of a loop of adds).
        for (var round = 0; round < 8 && s_startQueue.Count > 0; round++)
        {
            var batch = s_startQueue.ToArray();
            s_startQueue.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (!b.Live || b.Started) continue;
                b.Started = true;
                Guard(b, "Start", static x => x.CallStart());
            }
        }
    }

    internal static void RunFixed() => s_fixed.Run(static b => b.CallFixedUpdate(), "FixedUpdate");

    internal static void RunUpdate()
    {
        UpdatePass++;
        s_update.Run(static b => b.CallUpdate(), "Update");
        for (var i = 0; i < s_batches.Count; i++)
        {
            try
            {
                s_batches[i]();
            }
            catch (Exception e)
            {
                EngineLog.Error("update batch failed: " + e);
            }
        }
    }

    /// <summary>Adds a step that runs once per update pass after the behaviours' <c>Update</c> calls, for as long as the process lives.</summary>
    internal static void AddBatch(Action step) => s_batches.Add(step);

    internal static void RunLate() => s_late.Run(static b => b.CallLateUpdate(), "LateUpdate");

    internal static void RunEndOfFrame()
    {
        if (s_destroyQueue.Count == 0) return;
        var batch = s_destroyQueue.ToArray();
        s_destroyQueue.Clear();
        foreach (var o in batch) DestroyNow(o);
    }

    internal static void BroadcastApplication(Action<Behaviour> call, string what)
    {
        foreach (var root in RootList.ToArray())
            foreach (var b in root.GameObject.GetComponentsInChildren<Behaviour>(includeInactive: true))
                if (b.Awoken && !b.IsDestroyed) Guard(b, what, call);
    }

    /// <summary>Destroys every object, kept ones included (the application is closing).</summary>
    internal static void DestroyAll()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root.GameObject);
        s_destroyQueue.Clear();
    }

    internal static void Reset()
    {
        DestroyAll();
        RootList.Clear();
        s_startQueue.Clear();
        s_update.Clear();
        s_late.Clear();
        s_fixed.Clear();
        CurrentScene = "";
        SceneLoaded = null;
        BindMainThread();
    }

    internal static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{b.GetType().Name}.{what} on \"{b.GameObject.Name}\" failed: {e}");
        }
    }

    /// <summary>
    /// A list of behaviours that take one kind of per-frame call. Removal leaves a hole that is
    /// closed after the pass, so adding and removing during a pass is safe and a pass runs what
    /// was registered when it began.
    /// </summary>
    private sealed class CallList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private int _count;
        private int _holes;

        public void Add(Behaviour b)
        {
            if (getSlot(b) >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            setSlot(b, _count);
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            var slot = getSlot(b);
            if (slot < 0) return;
            _items[slot] = null;
            setSlot(b, -1);
            _holes++;
        }

        public void Run(Action<Behaviour> call, string what)
        {
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || !b.Started) continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{b.GetType().Name}.{what} on \"{b.GameObject.Name}\" failed: {e}");
                }
            }
            if (_holes > 0) Compact();
        }

        public void Clear()
        {
            for (var i = 0; i < _count; i++)
                if (_items[i] is { } b) setSlot(b, -1);
            Array.Clear(_items);
            _count = 0;
            _holes = 0;
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                setSlot(b, w);
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
