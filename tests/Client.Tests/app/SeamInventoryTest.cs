using System.Linq.Expressions;
using System.Reflection;
using Client.App;
using Client.Core;
using Client.Net;
using Client.Resources;
using Client.Scripting;

namespace Client.Tests.App;

/// <summary>
/// Every static hook of the client, read from the compiled assembly: a static callback (a field or
/// a settable property of a delegate type) or a static seam object (of an interface type of the
/// client) that code outside its class may set. Each lower layer keeps its upward hooks in its one
/// hook class, which the composition root fills; any other hook says why nothing installs it
/// (<see cref="TestSeamAttribute"/>, <see cref="SetAtRunTimeAttribute"/>).
/// </summary>
public class SeamInventoryTest
{
    /// <summary>The one place of each lower layer that holds its upward hooks.</summary>
    private static readonly Dictionary<string, Type> HookClasses = new()
    {
        ["core"] = typeof(CoreHooks),
        ["resources"] = typeof(ResourceHooks),
        ["net"] = typeof(NetHooks),
        ["scripting"] = typeof(ScriptingHooks),
    };

    /// <summary>One static hook: its name, its layer, whether it is a seam object, and how to read it.</summary>
    internal sealed record Hook(string Name, MemberInfo Member, string Layer, bool IsObject, Func<object?> Read)
    {
        public bool Marked => Member.GetCustomAttribute<TestSeamAttribute>() is not null || Member.GetCustomAttribute<SetAtRunTimeAttribute>() is not null;

        public bool InHookClass => HookClasses.GetValueOrDefault(Layer) == Member.DeclaringType;
    }

    internal static List<Hook> AllHooks(Assembly assembly)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        bool IsHookType(Type t) => typeof(Delegate).IsAssignableFrom(t) || t.IsInterface && t.Assembly == assembly;
        var hooks = new List<Hook>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
            var layer = ArchitectureTest.LayerOf(type.Namespace ?? "")?.Layer;
            if (layer is null) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.StartsWith('<') || !IsHookType(f.FieldType)) continue;
                if (type.GetEvent(f.Name, Statics) is not null) continue; // an event's subscribers, not a hook
                if (f.IsPrivate && !typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // a class's own object, set through its members
                hooks.Add(new Hook(type.Name + "." + f.Name, f, layer, !typeof(Delegate).IsAssignableFrom(f.FieldType), () => f.GetValue(null)));
            }
            foreach (var p in type.GetProperties(Statics))
            {
                if (p.SetMethod is not { IsPrivate: false } || !IsHookType(p.PropertyType)) continue;
                hooks.Add(new Hook(type.Name + "." + p.Name, p, layer, !typeof(Delegate).IsAssignableFrom(p.PropertyType), () => p.GetValue(null)));
            }
        }
        return hooks.OrderBy(h => h.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>A host that listens to everything it may (each observer a callback that does nothing).</summary>
    private static HostObservers ListeningToEverything()
    {
        var host = new HostObservers();
        foreach (var p in typeof(HostObservers).GetProperties().Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType)))
        {
            var invoke = p.PropertyType.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(x => Expression.Parameter(x.ParameterType)).ToArray();
            p.SetValue(host, Expression.Lambda(p.PropertyType, Expression.Default(invoke.ReturnType), parameters).Compile());
        }
        return host;
    }

    /// <summary>What is wrong with the hooks: each unmarked hook is installed by the composition, and only lower-layer hooks are.</summary>
    internal static List<string> Problems(Assembly assembly, Action install)
    {
        var hooks = AllHooks(assembly);
        using var client = new TestClient();
        ClientRuntime.ResetForTests(); // every hook at its default
        var before = hooks.ToDictionary(h => h.Name, h => h.Read());
        install();
        var problems = new List<string>();
        foreach (var h in hooks)
        {
            var installed = !Equals(before[h.Name], h.Read());
            var lower = HookClasses.ContainsKey(h.Layer);
            if (h.Marked)
            {
                if (h.InHookClass) problems.Add(h.Name + ": a hook class holds only what the composition root installs");
                continue;
            }
            if (!lower) problems.Add(h.Name + ": not installed by the composition root, nor marked; the " + h.Layer + " folders call each other directly, so a callback here is a test seam or set at run time");
            else if (!h.InHookClass && !h.IsObject) problems.Add(h.Name + ": an upward hook of " + h.Layer + " belongs in " + HookClasses[h.Layer].Name + " (or, if nothing above fills it, marked as a test seam or set at run time)");
            else if (!installed) problems.Add(h.Name + ": not installed by ClientComposition.Install");
        }
        return problems;
    }

    [Fact]
    public void EveryHookIsInstalledByTheCompositionRootOrSaysWhyNot()
    {
        var problems = Problems(typeof(ClientComposition).Assembly, () => ClientComposition.Install(ListeningToEverything()));
        Assert.True(problems.Count == 0, "static hooks:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void TheInventoryFindsTheHooksOfEveryKind()
    {
        var names = AllHooks(typeof(ClientComposition).Assembly).Select(h => h.Name).ToHashSet();
        // hook-class properties, seam objects on their holders, marked fields and properties of the features
        Assert.Superset(new HashSet<string> { "CoreHooks.ManagerList", "ResourceHooks.PreLoadZipData", "NetHooks.ConfigString", "ScriptingHooks.PlayerAttr", "EffectPool.Host", "HttpSession.Current", "ServerSwitchState.Current", "FlyNumber.FontAnimInfoOf", "GameMain.ShowWindow" }, names);
        // neither events nor a class's own private objects
        Assert.DoesNotContain("UIServer.DataChanged", names);
        Assert.DoesNotContain("ScriptBridge.s_current", names);
    }

    [Fact]
    public void TheScriptBridgeIsInstalledThroughItsHolder()
    {
        using var client = new TestClient();
        ClientRuntime.ResetForTests();
        Assert.Same(ScriptBridge.Neutral, ScriptBridge.Current);
        ClientComposition.Install();
        Assert.Same(LuaScriptBridge.Instance, ScriptBridge.Current);
    }
}
