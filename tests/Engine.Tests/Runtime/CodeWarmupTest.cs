using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>
/// The generic code over value types that the warm-up finds in a method body: what the body calls,
/// creates or takes the address of, read from its code past operands of every size (a switch table,
/// a long constant), and only the instantiations with a value type among their arguments.
/// </summary>
public class CodeWarmupTest
{
    private enum Kind { A, B, C }

    private readonly record struct Cell(int Value);

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    private static long Body(int pick, List<string> names)
    {
        var marks = new Dictionary<Kind, bool>();
        long sum = 0;
        switch (pick)
        {
            case 0: sum += 5_000_000_000L; break;
            case 1: sum -= 7; break;
            case 2: sum *= 3; break;
        }
        marks[Kind.B] = true;
        names.Add("x");
        var cells = Array.Empty<Cell>();
        Func<List<KeyValuePair<string, int>>> make = () => new List<KeyValuePair<string, int>>();
        return sum + cells.Length + marks.Count + make().Count;
    }

    [Fact]
    public void A_body_yields_the_value_type_instantiations_it_reaches_and_no_other()
    {
        var body = typeof(CodeWarmupTest).GetMethod(nameof(Body), BindingFlags.NonPublic | BindingFlags.Static)!;
        var found = CodeWarmup.ValueTypeInstantiations(body).Select(m => $"{Name(m.DeclaringType!)}.{m.Name}{(m.IsGenericMethod ? "<" + string.Join(",", m.GetGenericArguments().Select(Name)) + ">" : "")}").ToHashSet();

        var expected = new[]
        {
            "Dictionary<Kind,Boolean>..ctor",
            "Dictionary<Kind,Boolean>.set_Item",
            "Dictionary<Kind,Boolean>.get_Count",
            "Array.Empty<Cell>",
            "Func<List<KeyValuePair<String,Int32>>>..ctor",
            "Func<List<KeyValuePair<String,Int32>>>.Invoke",
            "List<KeyValuePair<String,Int32>>.get_Count",
        };
        foreach (var name in expected) Assert.Contains(name, found);
        // a list of strings is shared code the framework's own image holds
        Assert.DoesNotContain("List<String>.Add", found);
        Assert.All(found, f => Assert.DoesNotContain("<String>", f, StringComparison.Ordinal));
    }

    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">"
        : t.Name;
}
