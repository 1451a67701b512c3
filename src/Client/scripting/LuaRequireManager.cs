using System.Text;
using Client.Core;
using Engine.Lua;
using Engine.Platform;

namespace Client.Scripting;

/// <summary>
/// The one source of Lua text. It installs the module loader into the environment (once per
/// environment), boots the scripts by requiring "LuaLogic/EngineMain/RequireFile.lua", reads the
/// text of module files for script components, and records every path it served so that all of
/// them can be required afresh.
/// </summary>
/// <remarks>
/// <para>A module comes, first match wins, from the preloaded copy of the start-up step, from the
/// activity-script folder in the data folder (plain text, stored with ".txt" appended), or from
/// its bundle "ResFile/Lua/" + path through <see cref="TextSource"/>, unscrambled: by default the
/// resource manager's lookup through the hot-fix file table, released again after the read.</para>
/// <para>A path is an activity script only when, with separators made "/" and "." and ".." parts
/// resolved, it starts with the activity folder; the file it names must lie inside that folder.
/// Anything else goes to the bundles, so a require path can never reach other files on disk.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class LuaRequireManager : Singleton<LuaRequireManager>
{
    public const string BootFile = "LuaLogic/EngineMain/RequireFile.lua";
    public const string BundlePrefix = "ResFile/Lua/";
    public const string LuaSuffix = ".lua";
    public const string DefaultLanguageVer = "Chinese";

    private static readonly PatchSlot s_init = PatchSlots.Create<LuaRequireManager>("Init");
    private static readonly PatchSlot s_requireFire = PatchSlots.Create<LuaRequireManager>("RequireFire");
    private static readonly PatchSlot s_customLoader = PatchSlots.Create<LuaRequireManager>("CustomLoaderMethod");
    private static readonly PatchSlot s_getLuaContextByte = PatchSlots.Create<LuaRequireManager>("GetLuaContextByte");
    private static readonly PatchSlot s_getLuaContext = PatchSlots.Create<LuaRequireManager>("GetLuaContext");
    private static readonly PatchSlot s_getFileTextByt = PatchSlots.Create<LuaRequireManager>("GetFileTextByt");
    private static readonly PatchSlot s_getFileTextStr = PatchSlots.Create<LuaRequireManager>("GetFileTextStr");
    private static readonly PatchSlot s_handlePath = PatchSlots.Create<LuaRequireManager>("HandlePath");
    private static readonly PatchSlot s_getPathFileName = PatchSlots.Create<LuaRequireManager>("GetPathFileName");
    private static readonly PatchSlot s_getCurLanguageVer = PatchSlots.Create<LuaRequireManager>("GetCurLanguageVer");
    private static readonly PatchSlot s_overloaded = PatchSlots.Create<LuaRequireManager>("Overloaded");
    private static readonly PatchSlot s_normalise = PatchSlots.Create<LuaRequireManager>("NormalisePath");
    private static readonly PatchSlot s_isActivity = PatchSlots.Create<LuaRequireManager>("IsActivityPath");
    private static readonly PatchSlot s_readBundle = PatchSlots.Create<LuaRequireManager>("ReadBundleText");
    private static readonly PatchSlot s_installLoader = PatchSlots.Create<LuaRequireManager>("InstallLoader");

    private static string mCurLanguageVer = "";

    // Every path the loader was asked for, exactly as Lua passed it, in first-asked order.
    private readonly List<string> m_readyOrder = new();

    // The environment the loader is installed in; a fresh environment gets it once more.
    private LuaState? m_loaderState;

    /// <summary>The loader as installed in the environment (null until <see cref="Init"/>).</summary>
    public Func<string, string?>? customLoader;

    /// <summary>Every path the loader was asked for; only <see cref="Overloaded"/> empties it.</summary>
    public readonly HashSet<string> ReadyRequirePath = new(StringComparer.Ordinal);

    /// <summary>Where bundle texts come from: the resource manager's bundle lookup unless replaced (tests, tools).</summary>
    public IScriptTextSource TextSource = new BundleScriptTextSource();

    /// <summary>The preloaded copies of the start-up step (UTF-8 bytes by exact require path), while it holds them.</summary>
    public Func<string, byte[]?>? PreloadedCopy;

    /// <summary>Installs the loader (once per environment), then requires the boot file.</summary>
    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        InstallLoader();
        RequireFire(BootFile);
    }

    /// <summary>Puts the loader into the environment; a second call for the same environment changes nothing.</summary>
    public void InstallLoader()
    {
        if (s_installLoader.Active && s_installLoader.TryCall(this)) return;
        var env = LuaComponent.luaEnv;
        if (ReferenceEquals(m_loaderState, env) && customLoader is not null) return;
        customLoader ??= path => GetLuaContextText(path);
        env.SetScriptLoader(customLoader);
        m_loaderState = env;
    }

    /// <summary>Requires <paramref name="fileName"/> in the global environment; the path is passed as a value, never spliced into code.</summary>
    public static void RequireFire(string fileName)
    {
        if (s_requireFire.Active && s_requireFire.TryCall(null, fileName)) return;
        LuaComponent.luaEnv.Require(fileName);
    }

    private static readonly PatchSlot s_getLuaContextText = PatchSlots.Create<LuaRequireManager>("GetLuaContextText");

    private string? GetLuaContextText(string path)
    {
        if (s_getLuaContextText.Active && s_getLuaContextText.TryCall(this, path, out string? patched)) return patched;
        var bytes = CustomLoaderMethod(ref path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The loader: records the path, then answers its text (null: this loader has none).</summary>
    public byte[]? CustomLoaderMethod(ref string path)
    {
        if (s_customLoader.Active && s_customLoader.CallRaw(this, path) is [var r, ..]) return r as byte[] ?? (r is string s ? Encoding.UTF8.GetBytes(s) : null);
        if (ReadyRequirePath.Add(path)) m_readyOrder.Add(path);
        return GetLuaContextByte(path);
    }

    /// <summary>The loader's text of a require path, first match wins: preloaded copy, activity folder, bundle.</summary>
    public byte[]? GetLuaContextByte(string path)
    {
        if (s_getLuaContextByte.Active && s_getLuaContextByte.TryCall(this, path, out byte[]? patched)) return patched;
        if (string.IsNullOrEmpty(path)) return null;
        var pre = PreloadedCopy?.Invoke(path);
        if (pre is not null) return pre;
        path = NormalisePath(path);
        if (IsActivityPath(path)) return GetFileTextByt(path);
        var text = ReadBundleText(path);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The text of a module file for a script component: activity folder, else its bundle; null when there is none.</summary>
    public string? GetLuaContext(string path)
    {
        if (s_getLuaContext.Active && s_getLuaContext.TryCall(this, path, out string? patched)) return patched;
        if (string.IsNullOrEmpty(path)) return null;
        path = NormalisePath(path);
        if (IsActivityPath(path)) return GetFileTextStr(path);
        if (!path.Contains('/'))
        {
            Debuger.LogError("Lua文件路径缺少目录:" + path);
            return null;
        }
        return ReadBundleText(path);
    }

    /// <summary>The unscrambled text of the bundle "ResFile/Lua/" + <paramref name="path"/>; null when none holds it.</summary>
    public string? ReadBundleText(string path)
    {
        if (s_readBundle.Active && s_readBundle.TryCall(this, path, out string? patched)) return patched;
        try
        {
            return TextSource.ReadText(BundlePrefix + path);
        }
        catch (Exception e)
        {
            Debuger.LogError("Lua文件读取失败:" + path + "\n" + e);
            return null;
        }
    }

    /// <summary>Appends ".lua" to a module path that has no ".lua" in it.</summary>
    public static string NormalisePath(string path)
    {
        if (s_normalise.Active && s_normalise.TryCall(null, path, out string? patched) && patched is not null) return patched;
        return path.Contains(LuaSuffix, StringComparison.Ordinal) ? path : path + LuaSuffix;
    }

    /// <summary>Whether <paramref name="path"/> names a file under the activity-script folder (by prefix, after resolving "." and "..").</summary>
    public static bool IsActivityPath(string path)
    {
        if (s_isActivity.Active && s_isActivity.TryCall(null, path, out bool patched)) return patched;
        if (string.IsNullOrEmpty(path)) return false;
        var p = path.Replace('\\', '/');
        if (!Path.IsPathRooted(p)) return false;
        return IsInside(p, AppConst.LocalActivityDir);
    }

    private static readonly PatchSlot s_isInside = PatchSlots.Create<LuaRequireManager>("IsInside");

    private static bool IsInside(string path, string folder)
    {
        if (s_isInside.Active && s_isInside.TryCall(null, path, folder, out bool patched)) return patched;
        string full, root;
        try
        {
            full = Path.GetFullPath(path).Replace('\\', '/');
            root = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/') + "/";
        }
        catch (Exception)
        {
            return false;
        }
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    /// <summary>The disk text of an activity script as UTF-8 bytes; null (logged) when it cannot be read.</summary>
    public byte[]? GetFileTextByt(string path)
    {
        if (s_getFileTextByt.Active && s_getFileTextByt.TryCall(this, path, out byte[]? patched)) return patched;
        var text = GetFileTextStr(path);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The disk text of an activity script; null (logged) when it is missing or lies outside the folder.</summary>
    public string? GetFileTextStr(string path)
    {
        if (s_getFileTextStr.Active && s_getFileTextStr.TryCall(this, path, out string? patched)) return patched;
        var file = HandlePath(path);
        if (!IsInside(file, AppConst.LocalActivityDir))
        {
            Debuger.LogError("活动脚本路径不在活动目录内:" + path);
            return null;
        }
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("活动脚本读取失败:" + file + " " + e.Message);
            return null;
        }
    }

    /// <summary>The disk path of an activity script: "/" separators, "Lua/" parts removed, under the data path's "ResFile/Lua", ".txt" appended once.</summary>
    public string HandlePath(string ori)
    {
        if (s_handlePath.Active && s_handlePath.TryCall(this, ori, out string? patched) && patched is not null) return patched;
        var p = ori.Replace('\\', '/').Replace("Lua/", "", StringComparison.Ordinal);
        p = Path.Combine(AppInfo.DataPath, "ResFile/Lua", p).Replace('\\', '/');
        if (!p.Contains(".txt", StringComparison.Ordinal)) p += ".txt";
        return p;
    }

    /// <summary>The chunk name of a module file: the text after the last "/", cut before its last "."; a path without "/" unchanged.</summary>
    public static string GetPathFileName(string path)
    {
        if (s_getPathFileName.Active && s_getPathFileName.TryCall(null, path, out string? patched) && patched is not null) return patched;
        var k = path.LastIndexOf('/');
        if (k < 0) return path;
        var name = path[(k + 1)..];
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>The script language version; "Chinese" until something sets another.</summary>
    public static string GetCurLanguageVer()
    {
        if (s_getCurLanguageVer.Active && s_getCurLanguageVer.TryCall(null, out string? patched) && patched is not null) return patched;
        if (mCurLanguageVer.Length == 0) mCurLanguageVer = DefaultLanguageVer;
        return mCurLanguageVer;
    }

    /// <summary>Forgets every recorded module and boots again; the loader stays the one installed.</summary>
    public void Overloaded()
    {
        if (s_overloaded.Active && s_overloaded.TryCall(this)) return;
        var env = LuaComponent.luaEnv;
        foreach (var path in m_readyOrder) env.Unload(path);
        ReadyRequirePath.Clear();
        m_readyOrder.Clear();
        Init();
    }

    private static readonly PatchSlot s_resetLanguage = PatchSlots.Create<LuaRequireManager>("ResetLanguageForTests");

    internal static void ResetLanguageForTests()
    {
        if (s_resetLanguage.Active && s_resetLanguage.TryCall(null)) return;
        mCurLanguageVer = "";
    }
}
