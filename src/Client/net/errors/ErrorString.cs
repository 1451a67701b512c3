using System.Reflection;
using Client.Core;
using Engine.Diagnostics;

namespace Client.Net.Errors;

/// <summary>
/// Turns a server error code into a notice kind and a text. Lookup order: the cache of the
/// scripts' answers, then the scripts, then the built-in table made from the error-code
/// enumerations (member names as texts), then "error: " and the number. The built-in table is
/// made on first use of any lookup. Cached script texts belong to the current language:
/// <see cref="OnLanguageChanged"/> drops them.
/// </summary>
public sealed class ErrorString
{
    static ErrorString() => StaticState.Register(typeof(ErrorString));

    /// <summary>The notice kind of every entry the client makes itself.</summary>
    public const int FunctionNotice = 4;

    /// <summary>The enumerations of the built-in table, in registration order: on equal codes the first wins.</summary>
    public static readonly Type[] RegisteredEnums =
    {
        typeof(GeneralError), typeof(RelationErrcode), typeof(QuestErrorCode), typeof(ActivityErrorCode),
        typeof(NPCErrorCode), typeof(PetErrcode), typeof(SceneErrorCode), typeof(EntityErrorCode),
        typeof(ItemErrorCode), typeof(TeamError),
    };

    private static readonly object Gate = new();
    private static readonly Dictionary<int, ErrStruct> mErrDic = new();
    private static readonly Dictionary<int, ErrStruct> mErrLuaDic = new();
    private static ErrorString? _instance;

    private ErrorString()
    {
        foreach (var type in RegisteredEnums)
        {
            Register(type, (field, _) => field.Name);
        }
    }

    /// <summary>The one instance; making it fills the built-in table.</summary>
    public static ErrorString Instance
    {
        get
        {
            lock (Gate)
            {
                return _instance ??= new ErrorString();
            }
        }
    }

    /// <summary>Number of codes in the built-in table.</summary>
    public static int BuiltInCount
    {
        get
        {
            _ = Instance;
            lock (Gate)
            {
                return mErrDic.Count;
            }
        }
    }

    /// <summary>The entry for a code (see the class summary for the order).</summary>
    public static ErrStruct getMsgByID(int id)
    {
        _ = Instance;
        lock (Gate)
        {
            if (mErrLuaDic.TryGetValue(id, out var cached))
            {
                return cached;
            }
        }
        var answer = AskScripts(id);
        lock (Gate)
        {
            if (answer is not null)
            {
                mErrLuaDic[id] = answer;
                return answer;
            }
            if (mErrDic.TryGetValue(id, out var builtIn))
            {
                return builtIn;
            }
        }
        return new ErrStruct { type = FunctionNotice, msg = "error: " + id };
    }

    /// <summary>Adds every member of an enumeration to the built-in table; a code already there keeps its entry.</summary>
    public static void EnumToDictionary(Type enumType, Func<object, string> getText)
    {
        ArgumentNullException.ThrowIfNull(getText);
        Register(enumType, (_, value) => getText(value));
    }

    private static void Register(Type enumType, Func<FieldInfo, object, string> getText)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum)
        {
            throw new ArgumentException("传入的参数必须是枚举类型！", nameof(enumType));
        }
        // Members in declaration order, so that of two members with one value the first names it.
        foreach (var field in enumType.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken))
        {
            object value = field.GetValue(null)!;
            int key = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            lock (Gate)
            {
                if (!mErrDic.ContainsKey(key))
                {
                    mErrDic[key] = new ErrStruct { type = FunctionNotice, msg = getText(field, value) };
                }
            }
        }
    }

    /// <summary>Forgets the scripts' cached texts, which are in the language that was current when they were asked.</summary>
    public static void OnLanguageChanged()
    {
        lock (Gate)
        {
            mErrLuaDic.Clear();
        }
    }

    private static ErrStruct? AskScripts(int id)
    {
        try
        {
            var answer = ScriptBridge.Current.GetNotification(id);
            return answer is { } a ? new ErrStruct { type = a.Kind, msg = a.Text ?? "" } : null;
        }
        catch (Exception e)
        {
            EngineLog.Error($"error text of code {id}: the scripts failed ({e.Message}); using the built-in text");
            return null;
        }
    }
}
