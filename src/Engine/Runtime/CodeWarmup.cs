using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine.Runtime;

/// <summary>
/// Compiles the code of whole assemblies ahead of its first call, on a background thread of low
/// priority, so that a frame which first reaches a large body of code (the first map load: bundle,
/// model and material readers, scene building, the windows of the loading screen) does not wait
/// for the runtime to compile hundreds of methods on the main thread. Only what can be compiled
/// without running anything: every method and constructor with a body of every type that is not
/// an open generic and has no static constructor of its own; then, once the host allows it
/// (<see cref="AllowInstantiations"/>), the generic instantiations over value types that those
/// bodies call, by a pass that was done before that. Other generic code is left to its first call. Each assembly once per process; a
/// method that cannot be prepared is skipped.
/// </summary>
public static class CodeWarmup
{
    private static readonly HashSet<Assembly> s_started = new();
    private static readonly ManualResetEventSlim s_instantiationsAllowed = new(false);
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
                var types = fresh.Select(PrepareAll).ToArray();
                // A pass still going when they are allowed (code compiled at run time, not ahead) leaves
                // them: by then they would be compiled beside the very frames they are meant to spare.
                if (s_instantiationsAllowed.IsSet) return;
                s_instantiationsAllowed.Wait();
                foreach (var m in types.SelectMany(InstantiationsCalled)) Prepare(m, InstantiationOf(m));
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

    /// <summary>
    /// Lets the passes go on to the generic instantiations. Held back until the host calls this, so
    /// that the start-up does not share the runtime with them (nor record them for the next start).
    /// </summary>
    public static void AllowInstantiations() => s_instantiationsAllowed.Set();

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Prepares the assembly's own code; returns the types it went through.</summary>
    private static Type[] PrepareAll(Assembly assembly)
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
        // A type with a static constructor of its own (not beforefieldinit) is left alone:
        // preparing its code may run that constructor here, early and on this thread, where
        // its first use would have run it.
        types = types.Where(t => !t.ContainsGenericParameters && !t.IsInterface && (t.TypeInitializer is null || t.Attributes.HasFlag(TypeAttributes.BeforeFieldInit)))
            // Generated catalogues of many small types (a protocol's messages) go last.
            .OrderBy(t => t.Namespace?.EndsWith(".Catalogue", StringComparison.Ordinal) == true ? 1 : 0).ToArray();
        foreach (var m in types.SelectMany(Bodies)) Prepare(m);
        return types;
    }

    private static IEnumerable<MethodBase> Bodies(Type t) =>
        t.GetMethods(Declared).Where(m => !m.IsAbstract && !m.ContainsGenericParameters).Cast<MethodBase>()
            .Concat(t.GetConstructors(Declared).Where(c => !c.IsStatic));

    /// <summary>
    /// The generic code over value types that the types' bodies call (the framework's collections
    /// over the assembly's own structs and enums): precompiled images cannot hold it, so it would
    /// otherwise be compiled at its first call, on the thread that makes it.
    /// </summary>
    private static IEnumerable<MethodBase> InstantiationsCalled(Type[] types)
    {
        var seen = new HashSet<MethodBase>();
        foreach (var m in types.SelectMany(Bodies))
            foreach (var callee in ValueTypeInstantiations(m))
                if (seen.Add(callee)) yield return callee;
    }

    private static RuntimeTypeHandle[] InstantiationOf(MethodBase m) =>
        (m.DeclaringType!.IsConstructedGenericType ? m.DeclaringType.GetGenericArguments() : Type.EmptyTypes)
            .Concat(m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes).Select(a => a.TypeHandle).ToArray();

    private static void Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation = null)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            Interlocked.Increment(ref s_prepared);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            // left to its first call
        }
    }

    /// <summary>The closed generic methods, or methods of closed generic types, with a value type among their type arguments that <paramref name="body"/> calls, creates or takes the address of.</summary>
    internal static IEnumerable<MethodBase> ValueTypeInstantiations(MethodBase body) =>
        Callees(body).Where(c => !c.IsAbstract && !c.ContainsGenericParameters && OverValueTypes(c));

    private static bool OverValueTypes(MethodBase m) =>
        (m.IsGenericMethod && m.GetGenericArguments().Any(HoldsValueType))
        || (m.DeclaringType is { IsConstructedGenericType: true } d && d.GetGenericArguments().Any(HoldsValueType));

    private static bool HoldsValueType(Type t) => t.IsValueType || (t.IsConstructedGenericType && t.GetGenericArguments().Any(HoldsValueType));

    private const byte MemberRefTable = 0x0A;
    private const byte MethodSpecTable = 0x2B;

    private static readonly OpCode[] s_oneByte = new OpCode[256];
    private static readonly OpCode[] s_twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            if (op.Size == 1) s_oneByte[(byte)op.Value] = op;
            else s_twoByte[(byte)op.Value] = op;
        }
    }

    /// <summary>The methods a body calls, creates or takes the address of through a member reference or an instantiated method.</summary>
    private static List<MethodBase> Callees(MethodBase body)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = body.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return found;
        }
        if (il is null) return found;
        for (var i = 0; i < il.Length;)
        {
            var op = il[i] == 0xFE && i + 1 < il.Length ? s_twoByte[il[++i]] : s_oneByte[il[i]];
            i++;
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch when i + 4 <= il.Length => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            // A method of the body's own module is taken by its definition and is not generic code
            // of another assembly; only member references and instantiated methods can reach that.
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length && il[i + 3] is MemberRefTable or MethodSpecTable)
            {
                try
                {
                    if (body.Module.ResolveMethod(BitConverter.ToInt32(il, i)) is { } callee) found.Add(callee);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or NotSupportedException)
                {
                    // a reference that does not resolve here is left out
                }
            }
            i += size;
        }
        return found;
    }
}
