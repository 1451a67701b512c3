using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>A member of an <see cref="UpdateBatch{T}"/>: its place in the batch (−1 outside) and the update pass it last took part in.</summary>
public interface IBatchMember
{
    int BatchSlot { get; set; }

    /// <summary>The <see cref="SceneGraph.UpdatePass"/> in which the member was last stepped or joined; the batch's step skips a member stamped with the running pass.</summary>
    int BatchPass { get; set; }
}

/// <summary>
/// The live members of one kind of behaviour, stepped by one call of the update pass instead of
/// one <c>Update</c> each, for kinds that are numerous and cheap. The kind overrides no
/// <c>Update</c>; it joins from its <c>Start</c> (and from later <c>OnEnable</c>s) and leaves in
/// its <c>OnDisable</c>. Joining and leaving take constant time (a leaving member's place goes to
/// the last one) and allocate nothing once the array has grown. The step (given to the
/// constructor) runs after every behaviour's <c>Update</c> and walks <see cref="Items"/> from the
/// top down (<c>for (i = Count - 1; i >= 0; i--)</c>, clamping <c>i</c> to <see cref="Count"/> − 1
/// when members left meanwhile), skips a member whose <see cref="IBatchMember.BatchPass"/> is the
/// running pass and stamps the others before stepping them. A member that leaves or joins during
/// the pass is then handled as the update list handles it: one that left is not stepped, one that
/// joined waits for the next pass, and none is stepped twice (a leaving member's place goes to
/// one already stepped).
/// </summary>
public sealed class UpdateBatch<T> where T : class, IBatchMember
{
    private T?[] _items = new T?[64];
    private int _count;

    public UpdateBatch(Action step) => SceneGraph.AddBatch(step);

    public int Count => _count;

    /// <summary>The members in slots 0 to <see cref="Count"/> − 1 (read it again after a call that may join a member: the array grows).</summary>
    public T?[] Items => _items;

    public void Join(T item)
    {
        if (item.BatchSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        item.BatchSlot = _count;
        item.BatchPass = SceneGraph.UpdatePass;
        _items[_count++] = item;
    }

    public void Leave(T item)
    {
        var slot = item.BatchSlot;
        if (slot < 0) return;
        var last = _items[--_count]!;
        _items[slot] = last;
        last.BatchSlot = slot;
        _items[_count] = null;
        item.BatchSlot = -1;
    }

    /// <summary>Logs a member's failed step as the update pass logs a failed <c>Update</c>.</summary>
    public static void LogFailure(Behaviour member, Exception e) =>
        EngineLog.Error($"{member.GetType().Name}.Update on \"{member.GameObject.Name}\" failed: {e}");
}
