using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Widgets;
using Engine.Assets;
using Engine.Scene;
using Engine.Timing;

namespace Client.UI;

/// <summary>
/// Effects shown on top of windows. Each effect sits in an effect node of its own under the root's
/// effect layer (<see cref="UIRootManager.UIEffectMgr"/>), tied to an anchor object inside a window;
/// a node follows its anchor every frame only when asked. Released nodes wait in a queue per effect
/// name, from which a new request for that name takes the effect instance (its lifetime restarted);
/// queued nodes are destroyed at most <see cref="STEP_DELET_NUM"/> per pass, a pass every third
/// frame. Shown nodes whose anchor is gone, that were destroyed, or that hold no effect while not
/// loading, are released by that pass. A node is always a UI object with a layout rectangle.
/// </summary>
/// <remarks>
/// <para>A node stands in at most one of the shown table, the hidden table and the queues.
/// Inconsistent states are logged and corrected; nothing is thrown out of a pass or a call.</para>
/// <para>A stepped creation that reuses an instance calls its callback with it when one is given;
/// without one the node is tracked and released like any other (nothing is called).</para>
/// <para>Main thread only.</para>
/// </remarks>
[ScriptVisible]
public sealed class UIEffectMgr : Singleton<UIEffectMgr>
{
    public const int STEP_DELET_NUM = 5;
    public const string NODE_BUNDLE_PATH = "ResFile/Effect/UIEffectNode";
    public const string EFFECT_DIR_PATH = "ResFile/Effect/";
    public const string UpdateName = "UIEffectMgr";

    public readonly Dictionary<GameObject, Transform?> dicShow = new();
    public readonly Dictionary<GameObject, Transform?> dicHide = new();
    public readonly Dictionary<Transform, Transform?> dicMoveEff = new();
    public readonly OrderedDictionary<string, Queue<GameObject>> dicWaitDelete = new(StringComparer.Ordinal);
    public readonly Dictionary<GameObject, Action<GameObject>?> dicStepCallBack = new();
    public readonly HashSet<GameObject> setLoading = new();
    public readonly List<GameObject> listWaiteDelete = new();
    public readonly List<string> listDeleteName = new();

    private readonly Action _onUpdate;
    private readonly Action<Asset?, int> _compAction;

    public UIEffectMgr()
    {
        _onUpdate = OnUpdate;
        _compAction = CompAction;
        Updater.Instance.AddUpdate(UpdateName, _onUpdate);
    }

    // ---- the script contract ----

    /// <summary>Creates an effect now (reusing the oldest queued instance of the name unless <paramref name="bCoerceCreateNew"/>); the node stays at the layer's origin until <see cref="SetEffectPos"/>.</summary>
    public GameObject? CreateEffect(string eftName, GameObject? goRely, Action<GameObject>? callBack, bool bCoerceCreateNew)
    {
        GameObject? node = null;
        try
        {
            var old = bCoerceCreateNew ? null : GetExistNode(eftName);
            if (old is not null && old.Transform.ChildCount == 0)
            {
                AddDeleteList(old);
                old = null;
            }
            node = GetEmptyNode();
            if (old is not null)
            {
                var instance = old.Transform.GetChild(0).GameObject;
                instance.Transform.SetParent(node.Transform, worldPositionStays: false);
                ResetEffect(instance);
            }
            else if (ResourceManager.Instance.LoadBundle(EFFECT_DIR_PATH + eftName, true, false, false) is ObjectTemplate asset
                     && asset.Instantiate(node.Transform) is { } made)
            {
                Place(made);
                callBack?.Invoke(made);
            }
            CreateAddShowList(node, goRely);
            node.Name = eftName;
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
        return node;
    }

    /// <summary>Creates an effect whose instance loads over several frames (or reuses a queued one at once); the node starts at the anchor and follows it when <paramref name="needSynMove"/>.</summary>
    public GameObject? StepCreateEffect(string eftName, GameObject? goRely, Action<GameObject>? callBack, bool bCoerceCreateNew, bool needSynMove)
    {
        GameObject? node = null;
        try
        {
            var old = bCoerceCreateNew ? null : GetExistNode(eftName);
            node = GetEmptyNode();
            if (old is not null && old.Transform.ChildCount > 0)
            {
                var instance = old.Transform.GetChild(0).GameObject;
                instance.Transform.SetParent(node.Transform, worldPositionStays: false);
                ResetEffect(instance);
                // A missing callback is skipped: the node is still shown, tracked and released as usual.
                callBack?.Invoke(instance);
            }
            else
            {
                dicStepCallBack[node] = callBack;
                setLoading.Add(node);
                var handle = DataPacketPool.newDataPacket();
                DataPacketPool.SetGo(handle, node);
                if (!ResourceManager.Instance.StepLoadBundle(EFFECT_DIR_PATH + eftName, _compAction, handle, true, false))
                    DataPacketPool.destroyDataPacket(handle);
            }
            CreateAddShowList(node, goRely);
            node.Name = eftName;
            if (goRely.IsAlive())
            {
                node.Transform.Position = goRely.Transform.Position;
                if (needSynMove) dicMoveEff[node.Transform] = goRely.Transform;
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
        return node;
    }

    public void HideEffect(GameObject? node)
    {
        if (node is null) return;
        if (node.ActiveSelf) node.SetActive(false);
        if (!dicShow.TryGetValue(node, out var anchor)) return;
        if (dicHide.ContainsKey(node)) Debuger.LogError("重复加入隐藏队列:" + node.Name);
        else dicHide.Add(node, anchor);
        dicShow.Remove(node);
    }

    public void ShowEffect(GameObject? node)
    {
        if (node is null || !dicHide.TryGetValue(node, out var anchor)) return;
        node.SetActive(true);
        if (dicShow.ContainsKey(node)) Debuger.LogError("重复加入显示队列:" + node.Name);
        else dicShow.Add(node, anchor);
        dicHide.Remove(node);
    }

    /// <summary>Shows the node and makes it follow a new anchor from the next frame on.</summary>
    public void SetEffectPos(GameObject? node, GameObject? goRely)
    {
        if (node is null) return;
        ShowEffect(node);
        var anchor = goRely.IsAlive() ? goRely.Transform : null;
        if (dicShow.ContainsKey(node)) dicShow[node] = anchor;
        // A missing anchor is stored too: the node stops following until it gets a new one.
        dicMoveEff[node.Transform] = anchor;
    }

    /// <summary>Releases a node into the queue of its name.</summary>
    public void AddDeleteList(GameObject? node)
    {
        if (node is null) return;
        if (!dicWaitDelete.TryGetValue(node.Name, out var queue)) dicWaitDelete.Add(node.Name, queue = new Queue<GameObject>());
        if (dicShow.ContainsKey(node)) HideEffect(node);
        else if (node.IsAlive() && node.ActiveSelf) node.SetActive(false);
        dicHide.Remove(node);
        dicMoveEff.Remove(node.Transform);
        queue.Enqueue(node);
    }

    // ---- internal operations ----

    internal void OnUpdate()
    {
        try
        {
            FollowPass();
            if (Time.FrameCount % 3 != 0) return;
            listWaiteDelete.Clear();
            foreach (var (node, anchor) in dicShow)
                if (!anchor.IsAlive() || (!setLoading.Contains(node) && (!node.IsAlive() || node.Transform.ChildCount == 0)))
                    listWaiteDelete.Add(node);
            foreach (var node in listWaiteDelete) AddDeleteList(node);
            listWaiteDelete.Clear();
            StepDelete();
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
    }

    /// <summary>Moves each following node that is active onto its anchor when they differ.</summary>
    internal void FollowPass()
    {
        foreach (var (nodeT, anchor) in dicMoveEff)
        {
            if (!nodeT.IsAlive() || !nodeT.GameObject.ActiveInHierarchy || !anchor.IsAlive()) continue;
            var to = anchor.Position;
            if (nodeT.Position != to) nodeT.Position = to;
        }
    }

    internal void StepDelete()
    {
        if (dicWaitDelete.Count == 0) return;
        var deleted = 0;
        listDeleteName.Clear();
        foreach (var (name, queue) in dicWaitDelete)
        {
            while (queue.Count > 0 && deleted < STEP_DELET_NUM)
            {
                Delete(queue.Dequeue());
                deleted++;
            }
            if (queue.Count == 0) listDeleteName.Add(name);
        }
        foreach (var name in listDeleteName) dicWaitDelete.Remove(name);
        listDeleteName.Clear();
    }

    internal void Delete(GameObject node)
    {
        if (!node.IsAlive()) return;
        if (dicShow.Remove(node)) Debuger.LogError("删除UI特效的时候显示列表还存在特效：" + node.Name);
        else if (dicHide.Remove(node)) Debuger.LogError("删除UI特效的时候隐藏列表还存在特效：" + node.Name);
        dicStepCallBack.Remove(node);
        // A node released while its effect loads, or made to follow again while queued, would
        // otherwise stay in these two tables for good after it is destroyed.
        setLoading.Remove(node);
        dicMoveEff.Remove(node.Transform);
        EngineObject.DestroyImmediate(node);
    }

    internal GameObject GetEmptyNode()
    {
        var template = ResourceManager.Instance.LoadBundle(NODE_BUNDLE_PATH, true, false, false) as ObjectTemplate
            ?? throw new InvalidOperationException("UI特效结点模板加载失败: " + NODE_BUNDLE_PATH);
        // The node is always a UI object, with a layout rectangle, whatever its template says.
        var node = template.InstantiateAsUI() ?? throw new InvalidOperationException("UI特效结点创建失败");
        var t = node.Transform;
        t.SetParent(UIRootManager.Instance.UIEffectMgr.Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        return node;
    }

    internal GameObject? GetExistNode(string eftName) =>
        dicWaitDelete.TryGetValue(eftName, out var queue) && queue.Count > 0 ? queue.Peek() : null;

    internal void CreateAddShowList(GameObject? node, GameObject? goRely)
    {
        if (node is null) return;
        if (dicHide.Remove(node)) Debuger.LogError("隐藏列表还存在：" + node.Name);
        dicShow.TryAdd(node, goRely.IsAlive() ? goRely.Transform : null);
        if (!node.ActiveSelf) node.SetActive(true);
    }

    /// <summary>The end of a stepped load: the instance goes into its node, and the node's callback (if any) gets it.</summary>
    internal void CompAction(Asset? asset, int dataPacketIdx)
    {
        var node = DataPacketPool.GetGo(dataPacketIdx, 0);
        DataPacketPool.destroyDataPacket(dataPacketIdx);
        if (!node.IsAlive() || asset is not ObjectTemplate template) return;
        setLoading.Remove(node);
        if (node.Transform.ChildCount > 0)
        {
            Debuger.LogErrorFormat("UI特效异步完成后发现父结点已经存在其他特效:{0}", node.Name);
            node.Transform.EX_ClearChild(0);
        }
        var made = template.Instantiate(node.Transform);
        if (made is null) return;
        Place(made);
        if (dicStepCallBack.Remove(node, out var callBack)) callBack?.Invoke(made);
    }

    private static void Place(GameObject made)
    {
        made.Transform.LocalScale = Vector3.One;
        made.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Restarts a reused effect: its lifetime (the effect pool's reset) and its emitters and clip players (the spawn pool's).</summary>
    private static void ResetEffect(GameObject instance)
    {
        EffectPool.ResetEffect(instance);
        SpawnPool.ResetEffect(instance);
    }
}
