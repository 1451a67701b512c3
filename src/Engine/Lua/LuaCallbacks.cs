/*
 * Carries calls from Lua into the engine: reading and setting members, invoking methods, finding
 * classes, loading scripts, patching methods and passing on log text. Arguments come from the Lua
 * stack, and closures made for one class, method group or patch slot carry its number in upvalue
 * 1. The target is then found through LuaTypes, PatchSlots or the object table of LuaState.Live,
 * and the returned integer tells Lua how many results lie on top of the stack. Calls that work on
 * a script's behalf run between LuaState.Enter and Leave, while the finaliser, watchdog and
 * logging callbacks do without that pair and swallow their exceptions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The C functions that Lua calls. Each one catches every exception and answers with the
/// error marker and a message, which the Lua wrapper around it raises as a Lua error, so no
/// exception ever crosses into native frames and no Lua error ever unwinds through ours.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>
    /// Reads an integer bound to the running closure; i counts from 1. With null for the success
    /// flag, a value that is not a number reads as 0 instead of failing.
    /// </summary>
    private static int UpvalueInt(IntPtr L, int i) => (int)lua_tointegerx(L, UpvalueIndex(i), null);

    /// <summary>
    /// Upvalue 1 picks the method group, which reads its own arguments from the stack and returns
    /// the number of results it pushed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CallMethod(IntPtr L)
    {
        var st = LuaState.Live;
        // What Enter returns must go back to Leave. The finally block does this after success and
        // failure alike, so calls nested through Lua and .NET unwind in reverse order.
        var prev = st.Enter(L);
        // Declared outside the try so that the error can name the method; if the lookup itself
        // throws, the name is still null and "call" is used.
        MethodGroup? g = null;
        try
        {
            g = LuaTypes.Group(UpvalueInt(L, 1));
            return g.Invoke(L);
        }
        catch (Exception e)
        {
            return st.Fail(L, e, g?.Name ?? "call");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Expects the object at 1 and the member's position in InstanceMembers at 2. The accessor
    /// pushes exactly one value, hence the result count of 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int InstanceGet(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var (b, o) = Self(st, L);
            b.InstanceMembers[(int)LuaMarshal.ReadInt64(L, 2)].Get(L, o);
            return 1;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "reading a member");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Expects the object at 1, the member's position at 2 and the new value at 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int InstanceSet(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var (b, o) = Self(st, L);
            var a = b.InstanceMembers[(int)LuaMarshal.ReadInt64(L, 2)];
            // The inner try exists for the message: once the member is known, a failed conversion
            // or setter is reported as, say, "setting Door.Width". Failures before that point,
            // such as a bad self, reach the outer catch with its general text.
            try
            {
                a.Set(L, o, 3);
            }
            catch (Exception e)
            {
                return st.Fail(L, e, "setting " + b.Name + "." + a.Name);
            }
            return 0;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "setting a member");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Finds both the binding and the object behind the userdata at index 1. The binding number is
    /// stored in the userdata block, so no lookup by .NET type is needed.
    /// </summary>
    private static (TypeBinding, object) Self(LuaState st, IntPtr L)
    {
        var block = ObjectTable.BlockAt(L, 1);
        // The null test must come first because the block is dereferenced below. A block whose
        // object the table no longer finds is refused too, which is why o cannot be null
        // afterwards.
        if (block == null || !st.Objects.TryGet(L, 1, out var o)) throw new ArgumentException("not an object of the system");
        return (LuaTypes.Binding(block->Binding), o!);
    }

    /// <summary>
    /// There is no self on the stack here: the class comes from upvalue 1, so the member's position
    /// sits at 1, and null is passed as the object.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticGet(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var b = LuaTypes.Binding(UpvalueInt(L, 1));
            b.StaticMembers[(int)LuaMarshal.ReadInt64(L, 1)].Get(L, null);
            return 1;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "reading a static member");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Without a self, everything moves down one place compared with InstanceSet: the member's
    /// position is at 1 and the value at 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int StaticSet(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var b = LuaTypes.Binding(UpvalueInt(L, 1));
            b.StaticMembers[(int)LuaMarshal.ReadInt64(L, 1)].Set(L, null, 2);
            return 0;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "setting a static member");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>The finaliser of the collection sentinel: a collection has ended, so the object
    /// table may free the handles of collected userdata; does nothing that could fail.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CycleEnded(IntPtr L)
    {
        try
        {
            LuaState.Live.Objects.CycleEnded();
        }
        catch (Exception)
        {
            // No state: nothing to free.
        }
        return 0;
    }

    /// <summary>A script table's finaliser has been queued (from the collection); never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int FinaliserDue(IntPtr L)
    {
        try
        {
            LuaState.Live.FinalisersDue();
        }
        catch (Exception)
        {
            // No state: nothing will run them.
        }
        return 0;
    }

    /// <summary>
    /// Produces the text of an object as class name, colon and the object's own ToString. A value
    /// the object table does not know becomes "object", and any other failure gives nil, so
    /// converting to text does not raise a Lua error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ToText(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            string text;
            if (st.Objects.TryGet(L, 1, out var o))
            {
                // ToString may be a class's own code and may throw; the class name alone is then
                // used.
                try
                {
                    text = LuaTypes.ClassName(o!.GetType()) + ": " + o;
                }
                catch (Exception)
                {
                    text = LuaTypes.ClassName(o!.GetType());
                }
            }
            else text = "object";
            LuaMarshal.PushString(L, text);
            return 1;
        }
        catch (Exception)
        {
            lua_pushnil(L);
            return 1;
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Looks up a class by the name at 1 and pushes its statics. An unknown name gives nil, not an
    /// error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int LoadClass(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            // The type is tested before reading, so a number used as a key gives nil instead of
            // being looked up as text.
            if (lua_type(L, 1) != TString)
            {
                lua_pushnil(L);
                return 1;
            }
            var b = LuaTypes.ByName(LuaMarshal.ReadString(L, 1)!);
            if (b is null) lua_pushnil(L);
            else st.PushStatics(L, b);
            return 1;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "CS");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Takes the module path at 1 and returns what LoadScript gives for it as a single string; a
    /// missing path is reported as an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Loader(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var path = LuaMarshal.ReadString(L, 1) ?? throw new ArgumentException("module path missing");
            LuaMarshal.PushString(L, st.LoadScript(path));
            return 1;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "loading a script");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Takes two strings that together identify the slot and the replacement function at 3. Returns
    /// a function that runs the original method, so the replacement can still call it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Patch(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            var slot = PatchSlots.Resolve(LuaMarshal.ReadString(L, 1), LuaMarshal.ReadString(L, 2));
            // Checked before the reference is made and the slot changed, so a wrong argument
            // leaves the slot as it was.
            if (lua_type(L, 3) != TFunction) throw new ArgumentException("patch needs a function");
            slot.Patch(st.NewFunctionRef(L, 3));
            // The slot's id is pushed first because lua_pushcclosure pops it as the closure's
            // single upvalue; CallOriginal reads it back to find the slot.
            lua_pushinteger(L, slot.Id);
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallOriginal, 1);
            return 1;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "patch");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>
    /// Resolves the slot from the same two strings as Patch and returns nothing to the script.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Unpatch(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            PatchSlots.Resolve(LuaMarshal.ReadString(L, 1), LuaMarshal.ReadString(L, 2)).Unpatch();
            return 0;
        }
        catch (Exception e)
        {
            return st.Fail(L, e, "unpatch");
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>Runs the original method of a patched slot with (self, args...).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CallOriginal(IntPtr L)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        // Kept outside the try so that a failure in the original names its class and key; a failed
        // lookup is reported as plain "original".
        PatchSlot? slot = null;
        try
        {
            slot = PatchSlots.ById(UpvalueInt(L, 1));
            return slot.InvokeOriginal(L);
        }
        catch (Exception e)
        {
            return st.Fail(L, e, slot is null ? "original" : "original " + slot.ClassName + "." + slot.Key);
        }
        finally
        {
            st.Leave(prev);
        }
    }

    /// <summary>Gives the coroutine at 1 the watchdog's standing hook; never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Watch(IntPtr L)
    {
        try
        {
            // Anything but a coroutine becomes zero and is ignored, since lua_tothread is asked
            // only after the type test.
            var co = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : IntPtr.Zero;
            if (co != IntPtr.Zero) LuaState.Live.WatchThread(co);
        }
        catch (Exception)
        {
            // The coroutine simply runs unwatched.
        }
        return 0;
    }

    /// <summary>Whether the running call from .NET has been stopped as overdue; never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Overdue(IntPtr L)
    {
        // Starts as false so that a failure reads as not overdue; the push after the try then
        // happens on every path, keeping the result count of 1 true.
        var overdue = false;
        try
        {
            overdue = LuaState.Live.IsStopping;
        }
        catch (Exception)
        {
            // No state: nothing is being stopped.
        }
        lua_pushboolean(L, overdue ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Logs only the value at index 1, with nil written as an empty line.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int Print(IntPtr L)
    {
        try
        {
            Diagnostics.EngineLog.Info(LuaMarshal.ReadString(L, 1) ?? "");
        }
        catch (Exception)
        {
            // Printing has no one to report a failure to.
        }
        return 0;
    }

    /// <summary>
    /// Gathers the pieces of one warning between calls, as Lua may deliver a message in several
    /// parts. It must be empty whenever a new message begins.
    /// </summary>
    private static readonly System.Text.StringBuilder s_warning = new();

    /// <summary>Lua's warnings, among them errors raised by finalisers of script objects,
    /// which Lua cannot hand to anyone else: errors are logged as errors, the rest as warnings.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void Warn(IntPtr ud, byte* message, int toContinue)
    {
        try
        {
            var piece = System.Text.Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(message));
            if (s_warning.Length == 0 && toContinue == 0 && piece.StartsWith('@')) return; // control message
            s_warning.Append(piece);
            if (toContinue != 0) return;
            var text = s_warning.ToString();
            // Cleared before logging, so that text already taken cannot run into the next warning.
            s_warning.Clear();
            // Lua begins its reports of failed finalisers with "error in", so the prefix decides
            // the level; any other warning that starts with "error" is logged as an error too.
            if (text.StartsWith("error", StringComparison.Ordinal)) Diagnostics.EngineLog.Error("Lua " + text);
            else Diagnostics.EngineLog.Warning("Lua warning: " + text);
        }
        catch (Exception)
        {
            // Drops the collected text, so the next warning does not begin with leftovers.
            s_warning.Clear();
        }
    }
}
