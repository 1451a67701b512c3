using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Runtime;

/// <summary>
/// Compiles the code of whole assemblies ahead of its first call, on a background thread of low
/// priority, so that a frame which first reaches a large body of code (the first map load: bundle,
/// model and material readers, scene building, the windows of the loading screen) does not wait
/// for the runtime to compile hundreds of methods on the main thread. Only what can be compiled
/// without running anything: every method and constructor with a body of every type that is not
/// an open generic and has no static constructor of its own; generic methods and instantiations
/// are left to their first call. Each assembly once per process; a method that cannot be prepared is skipped.
/// </summary>
public static class CodeWarmup
{
    private static readonly HashSet<Assembly> s_started = new();
    private static int s_prepared;
    private static int s_running;

    /// <summary>Methods prepared so far (diagnostics).</summary>
    public static int Prepared => Volatile.Read(ref s_prepared);

    /// <summary>Passes still going (diagnostics).</summary>
    public static int Running => Volatile.Read(ref s_running);

    /// <summary>Starts a pass over those of <paramref name="assemblies"/> that no earlier call named, in order.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        Assembly[] fresh;
        lock (s_started) fresh = assemblies.Where(s_started.Add).ToArray();
        if (fresh.Length == 0) return;
        Interlocked.Increment(ref s_running);
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var a in fresh) PrepareAll(a);
            }
            finally
            {
                Interlocked.Decrement(ref s_running);
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Normal,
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
        // Generated catalogues of many small types (a protocol's messages) go last.
        foreach (var t in types.OrderBy(t => t.Namespace?.EndsWith(".Catalogue", StringComparison.Ordinal) == true ? 1 : 0))
        {
            // A type with a static constructor of its own (not beforefieldinit) is left alone:
            // preparing its code may run that constructor here, early and on this thread, where
            // its first use would have run it.
            if (t.ContainsGenericParameters || t.IsInterface || (t.TypeInitializer is not null && !t.Attributes.HasFlag(TypeAttributes.BeforeFieldInit))) continue;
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
