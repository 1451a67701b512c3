using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Engine.Scene;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// Binds the calls a template lists for a control's event (a button's click, a slider's change)
/// as the event's template listeners, kept apart from listeners that code adds at run time.
/// A call names a registered component type on an object of the same instance and a public
/// method of it; the method takes nothing, the event's value, or the call's one fixed argument.
/// Methods of the scene base types (objects, components, behaviours, transforms) cannot be named,
/// so bundle data cannot destroy objects or send messages through a click.
/// </summary>
internal static class TemplateCalls
{
    public static bool IsEvent(Type type) =>
        type == typeof(UIEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UIEvent<>));

    /// <summary>Adds each call of <paramref name="json"/> (one call or a list) to <paramref name="ev"/>; a call that cannot be bound is reported and skipped.</summary>
    public static void Bind(object ev, JsonElement json, ITemplateTargets targets, Action<string> report)
    {
        if (json.ValueKind == JsonValueKind.Null) return;
        var calls = json.ValueKind == JsonValueKind.Array ? json.EnumerateArray().ToList() : [json];
        var eventType = ev.GetType();
        var valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        var index = 0;
        foreach (var call in calls)
        {
            var at = calls.Count > 1 || json.ValueKind == JsonValueKind.Array ? $"call {index}: " : "";
            index++;
            if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty(TemplateModel.CallKey, out _))
            {
                report($"{at}an event takes calls ({TemplateModel.CallKey}), not {call.GetRawText()}");
                continue;
            }
            var run = Make(call, valueType, targets, out var error);
            if (run is null)
            {
                report(at + error);
                continue;
            }
            if (valueType is null) ((UIEvent)ev).AddPersistentListener(() => run(null));
            else
                eventType.GetMethod(nameof(UIEvent<int>.AddPersistentListener))!.Invoke(ev,
                    [typeof(TemplateCalls).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(valueType).Invoke(null, [run])]);
        }
    }

    private static Action<T> Typed<T>(Action<object?> run) => v => run(v);

    private static Action<object?>? Make(JsonElement call, Type? valueType, ITemplateTargets targets, out string error)
    {
        error = "";
        var name = call.GetProperty(TemplateModel.CallKey).GetString()!;
        var path = call.GetProperty(TemplateModel.ComponentKey).GetString()!;
        var typeName = call.GetProperty(TemplateModel.TypeKey).GetString()!;
        var type = ComponentTypes.Resolve(typeName);
        if (type is null) { error = $"the component type \"{typeName}\" is not registered"; return null; }
        var go = targets.FindObject(path);
        if (go is null) { error = $"no object at \"{path}\" in the template"; return null; }
        var target = go.GetComponent(type);
        if (target is null) { error = $"the object \"{path}\" has no {type.Name}"; return null; }

        var hasArg = call.TryGetProperty(TemplateModel.ArgKey, out var argJson);
        MethodInfo? method = null;
        object? fixedArg = null;
        foreach (var m in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsSpecialName || m.ContainsGenericParameters || !Callable(m)) continue;
            var ps = m.GetParameters();
            if (hasArg)
            {
                if (ps.Length == 1 && TemplateValues.TryConvert(argJson, ps[0].ParameterType, targets, out var a, out _)) { method = m; fixedArg = a; break; }
            }
            else if (ps.Length == 1 && valueType is not null && ps[0].ParameterType.IsAssignableFrom(valueType)) { method = m; break; }
            else if (ps.Length == 0) method ??= m;
        }
        if (method is null)
        {
            var takes = hasArg ? $"one argument that {argJson.GetRawText()} fits" : valueType is null ? "no arguments" : $"no arguments or a {valueType.Name}";
            error = $"{type.Name} has no public method \"{name}\" taking {takes} that a template may call";
            return null;
        }
        var passes = method.GetParameters().Length == 1;
        return value =>
        {
            if (!target.IsAlive()) return; // the target was destroyed: the binding reads as absent
            try
            {
                method.Invoke(target, passes ? [hasArg ? fixedArg : value] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    private static bool Callable(MethodInfo m)
    {
        var declared = m.GetBaseDefinition().DeclaringType;
        return declared is not null && declared != typeof(object) && declared.Namespace != typeof(Component).Namespace;
    }
}
