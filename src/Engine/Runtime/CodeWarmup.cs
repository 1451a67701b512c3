using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Runtime;

/// <summary>
/// Compiles the code of whole assemblies ahead of its first call, on a background thread of low
/// priority, so that a frame which first reaches a large body of code (the first map load: bundle,
/// model and material readers, scene building, the windows of the loading screen) does not wait
/// for the runtime to compile hundreds of methods on the main thread. Only what can be compiled
/// without running anything: every method and constructor with a body of every type that is not
/// an open generic; generic methods and instantiations are left to their first call. Once per
/// process; a method that cannot be prepared is skipped.
/// </summary>
public static class CodeWarmup
{
    private static int s_started;

    /// <summary>Methods prepared so far (diagnostics).</summary>
    public static int Prepared => Volatile.Read(ref s_prepared);

    private static int s_prepared;

    /// <summary>The background pass, once it has started (null before).</summary>
    public static Task? Running { get; private set; }

    /// <summary>Starts the pass over <paramref name="assemblies"/>, in order; later calls do nothing.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Running = done.Task;
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var a in assemblies) PrepareAll(a);
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void PrepareAll(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters || t.IsInterface) continue;
            foreach (var m in t.GetMethods(Declared))
                if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
            foreach (var c in t.GetConstructors(Declared))
                if (!c.IsStatic) Prepare(c);
        }
    }

    private static void Prepare(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref s_prepared);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // left to its first call
        }
    }
}
