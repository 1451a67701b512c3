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
/// <para>The activity folder starts empty and nothing in the client fills it, so a require of a
/// script it lacks answers none (a progress line, no error) and the scripts go on without it.</para>
/// <para>A path is an activity script only when, with separators made "/" and "." and ".." parts
/// resolved, it starts with the activity folder; the file it names must lie inside that folder.
/// Anything else goes to the bundles, so a require path can never reach other files on disk.</para>
/// <para>Main thread only.</para>
/// </remarks>
[Patchable]
public sealed partial class LuaRequireManager : Singleton<LuaRequireManager>
{
    static LuaRequireManager() => StaticState.Register(typeof(LuaRequireManager));

    public const string BootFile = "LuaLogic/EngineMain/RequireFile.lua";
    public const string BundlePrefix = "ResFile/Lua/";
    public const string LuaSuffix = ".lua";
    public const string DefaultLanguageVer = "Chinese";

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
    [Patched]
    private void InitCore()
    {
        InstallLoader();
        RequireFire(BootFile);
    }

    /// <summary>Puts the loader into the environment; a second call for the same environment changes nothing.</summary>
    [Patched]
    private void InstallLoaderCore()
    {
        var env = LuaComponent.luaEnv;
        if (ReferenceEquals(m_loaderState, env) && customLoader is not null) return;
        customLoader ??= path => GetLuaContextText(path);
        env.SetScriptLoader(customLoader);
        m_loaderState = env;
    }

    /// <summary>Requires <paramref name="fileName"/> in the global environment; the path is passed as a value, never spliced into code.</summary>
    [Patched]
    private static void RequireFireCore(string fileName)
    {
        LuaComponent.luaEnv.Require(fileName);
    }

    [Patched("private")]
    private string? GetLuaContextTextCore(string path)
    {
        var bytes = CustomLoaderMethod(ref path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The loader: records the path, then answers its text (null: this loader has none).</summary>
    [Patched]
    private byte[]? CustomLoaderMethodCore(ref string path)
    {
        if (ReadyRequirePath.Add(path)) m_readyOrder.Add(path);
        return GetLuaContextByte(path);
    }

    /// <summary>The loader's text of a require path, first match wins: preloaded copy, activity folder, bundle.</summary>
    [Patched]
    private byte[]? GetLuaContextByteCore(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var pre = PreloadedCopy?.Invoke(path);
        if (pre is not null) return pre;
        path = NormalisePath(path);
        if (IsActivityPath(path)) return GetFileTextByt(path);
        var text = ReadBundleText(path);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The text of a module file for a script component: activity folder, else its bundle; null when there is none.</summary>
    [Patched]
    private string? GetLuaContextCore(string path)
    {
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
    [Patched]
    private string? ReadBundleTextCore(string path)
    {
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
    [Patched]
    private static string NormalisePathCore(string path)
    {
        return path.Contains(LuaSuffix, StringComparison.Ordinal) ? path : path + LuaSuffix;
    }

    /// <summary>Whether <paramref name="path"/> names a file under the activity-script folder (by prefix, after resolving "." and "..").</summary>
    [Patched]
    private static bool IsActivityPathCore(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var p = path.Replace('\\', '/');
        if (!Path.IsPathRooted(p)) return false;
        return IsInside(p, AppConst.LocalActivityDir);
    }

    [Patched("private")]
    private static bool IsInsideCore(string path, string folder)
    {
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
    [Patched]
    private byte[]? GetFileTextBytCore(string path)
    {
        var text = GetFileTextStr(path);
        return text is null ? null : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The disk text of an activity script; null when there is none. An activity the folder does
    /// not hold yet is the usual state (a fresh data folder holds none): a progress line, no error.
    /// A path outside the folder and a file that cannot be read are logged errors.
    /// </summary>
    [Patched]
    private string? GetFileTextStrCore(string path)
    {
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
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Debuger.PrintLog("活动脚本不存在:" + file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("活动脚本读取失败:" + file + " " + e.Message);
            return null;
        }
    }

    /// <summary>The disk path of an activity script: "/" separators, "Lua/" parts removed, under the data path's "ResFile/Lua", ".txt" appended once.</summary>
    [Patched]
    private string HandlePathCore(string ori)
    {
        var p = ori.Replace('\\', '/').Replace("Lua/", "", StringComparison.Ordinal);
        p = Path.Combine(AppInfo.DataPath, "ResFile/Lua", p).Replace('\\', '/');
        if (!p.Contains(".txt", StringComparison.Ordinal)) p += ".txt";
        return p;
    }

    /// <summary>The chunk name of a module file: the text after the last "/", cut before its last "."; a path without "/" unchanged.</summary>
    [Patched]
    private static string GetPathFileNameCore(string path)
    {
        var k = path.LastIndexOf('/');
        if (k < 0) return path;
        var name = path[(k + 1)..];
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>The script language version; "Chinese" until something sets another.</summary>
    [Patched]
    private static string GetCurLanguageVerCore()
    {
        if (mCurLanguageVer.Length == 0) mCurLanguageVer = DefaultLanguageVer;
        return mCurLanguageVer;
    }

    /// <summary>Forgets every recorded module and boots again; the loader stays the one installed.</summary>
    [Patched]
    private void OverloadedCore()
    {
        var env = LuaComponent.luaEnv;
        foreach (var path in m_readyOrder) env.Unload(path);
        ReadyRequirePath.Clear();
        m_readyOrder.Clear();
        Init();
    }

    [NoPatch("a test hook")]
    internal static void ResetLanguageForTests()
    {
        mCurLanguageVer = "";
    }
}
