using System.Runtime.CompilerServices;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>A member of an <see cref="UpdateBatch{T}"/>: its place in the batch, −1 while outside it.</summary>
public interface IBatchMember
{
    int BatchSlot { get; set; }
}

/// <summary>
/// The live members of one kind of behaviour, stepped by one call of the update pass instead of
/// one <c>Update</c> each, for kinds that are numerous and cheap. The kind overrides no
/// <c>Update</c>, joins in <c>OnEnable</c> and leaves in <c>OnDisable</c>; its step (given to the
/// constructor) runs after every behaviour's <c>Update</c> and walks the members with
/// <c>for (var i = batch.Begin(); batch.Next(ref i) is { } m;)</c>. Joining and leaving take
/// constant time (a leaving member's place goes to the last one) and allocate nothing once the
/// arrays have grown. The walk keeps the update list's rules: a member is stepped once it has
/// started, one that left is not stepped, one that joined during the pass waits for the next, and
/// none is stepped twice. Members are stepped in no set order.
/// </summary>
public sealed class UpdateBatch<T> where T : Behaviour, IBatchMember
{
    private T?[] _items = new T?[64];
    // The pass in which each slot's member was stepped or joined: the walk skips the running one.
    private int[] _passes = new int[64];
    private int _count;
    private int _pass;

    public UpdateBatch(Action step) => SceneGraph.AddBatch(step);

    public int Count => _count;

    public void Join(T item)
    {
        if (item.BatchSlot >= 0) return;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _passes, _count * 2);
        }
        item.BatchSlot = _count;
        _items[_count] = item;
        _passes[_count] = SceneGraph.UpdatePass;
        _count++;
    }

    public void Leave(T item)
    {
        var slot = item.BatchSlot;
        if (slot < 0) return;
        var last = _items[--_count]!;
        _items[slot] = last;
        _passes[slot] = _passes[_count];
        last.BatchSlot = slot;
        _items[_count] = null;
        item.BatchSlot = -1;
    }

    /// <summary>Starts the walk of the running pass; the result is the cursor for <see cref="Next"/>.</summary>
    public int Begin()
    {
        _pass = SceneGraph.UpdatePass;
        return _count;
    }

    /// <summary>
    /// The next member to step in this pass, marked stepped, or null at the end. The walk goes from
    /// the top slot down, so a leaving member's place goes to one already stepped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Next(ref int cursor)
    {
        while (--cursor >= 0)
        {
            if (cursor >= _count)
            {
                cursor = _count; // members left meanwhile
                continue;
            }
            if (_passes[cursor] == _pass) continue;
            var item = _items[cursor]!;
            if (!item.Started) continue;
            _passes[cursor] = _pass;
            return item;
        }
        return null;
    }

    /// <summary>Logs a member's failed step as the update pass logs a failed <c>Update</c>.</summary>
    public static void LogFailure(Behaviour member, Exception e) =>
        EngineLog.Error($"{member.GetType().Name}.Update on \"{member.GameObject.Name}\" failed: {e}");
}
