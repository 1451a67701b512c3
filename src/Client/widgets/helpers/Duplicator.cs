using Engine.Scene;

namespace Client.Widgets.SystemHelper.Duplicator;

public enum DuplicationStrategyType
{
    InstantGeneration = 0,
    SmoothGeneration = 1,
}

/// <summary>Makes a number of instances from a generator: all at once (<see cref="InstantDuplicator{T}"/>) or one per call (<see cref="SmoothDuplicator{T}"/>).</summary>
public abstract class DuplicatorBase<T> where T : class
{
    protected readonly Func<T?> generator;
    protected readonly int targetQuantity;
    protected int currentQuantity;
    protected readonly List<T> instances = new();

    protected DuplicatorBase(int quantity, Func<T?> generator)
    {
        targetQuantity = quantity;
        this.generator = generator;
    }

    /// <summary>A duplicator of the strategy; null for a value that names none.</summary>
    public static DuplicatorBase<T>? create(DuplicationStrategyType type, int quantity, Func<T?> generator) => type switch
    {
        DuplicationStrategyType.InstantGeneration => new InstantDuplicator<T>(quantity, generator),
        DuplicationStrategyType.SmoothGeneration => new SmoothDuplicator<T>(quantity, generator),
        _ => null,
    };

    public List<T> Instances => instances;

    public bool IsFinished => currentQuantity == targetQuantity;

    /// <summary>Forgets the instances made (they are not destroyed).</summary>
    public void clear()
    {
        instances.Clear();
        currentQuantity = 0;
    }

    public abstract bool operation();

    /// <summary>One instance from the generator, or false when it gave nothing (null or a destroyed object).</summary>
    protected bool MakeOne()
    {
        var made = generator();
        if (made is null || made is EngineObject { IsDestroyed: true }) return false;
        instances.Add(made);
        currentQuantity++;
        return true;
    }
}

public sealed class InstantDuplicator<T>(int quantity, Func<T?> generator) : DuplicatorBase<T>(quantity, generator) where T : class
{
    /// <summary>Makes every missing instance; false when the generator gave nothing on the way.</summary>
    public override bool operation()
    {
        while (currentQuantity < targetQuantity)
            if (!MakeOne()) return false;
        return true;
    }
}

public sealed class SmoothDuplicator<T>(int quantity, Func<T?> generator) : DuplicatorBase<T>(quantity, generator) where T : class
{
    /// <summary>Makes at most one instance; true when one was made.</summary>
    public override bool operation() => currentQuantity < targetQuantity && MakeOne();
}
