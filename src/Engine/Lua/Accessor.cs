/*
 * Wraps one property or field and asks InvokerCompiler for its typed getter or setter at the first
 * read or write, keeping each delegate for later calls.
 */
using System.Reflection;

namespace Engine.Lua;

/// <summary>A property or field as scripts read and write it.</summary>
internal sealed class Accessor
{
    private Getter? _get;
    private Setter? _set;

    public Accessor(MemberInfo member)
    {
        Member = member;
        Name = member.Name;
        // A property is readable only through a public getter, while a field is accepted whatever
        // its visibility.
        CanRead = member is FieldInfo || ((PropertyInfo)member).GetMethod is { IsPublic: true };
        // Readonly fields and constants are refused, as are properties without a public setter.
        CanWrite = member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod is { IsPublic: true };
    }

    public MemberInfo Member { get; }

    public string Name { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    public void Get(IntPtr L, object? self)
    {
        if (!CanRead) throw new InvalidOperationException($"'{Name}' cannot be read");
        (_get ??= InvokerCompiler.CompileGetter(Member))(L, self);
    }

    public void Set(IntPtr L, object? self, int idx)
    {
        if (!CanWrite) throw new InvalidOperationException($"'{Name}' is read-only");
        (_set ??= InvokerCompiler.CompileSetter(Member))(L, self, idx);
    }
}
