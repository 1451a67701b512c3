using Client.Core;
using Engine.Assets;
using Engine.Graphics;
using Engine.Lua;
using Engine.Scene;

namespace Client.Resources;

/// <summary>The component on each atlas template: its sprites, in the order of the sprite table's indexes.</summary>
[TemplateComponent]
public sealed class SpriteManager_Node : Behaviour
{
    public Sprite[] SpriteList = Array.Empty<Sprite>();
}

/// <summary>
/// Sprites by name, taken from the atlases the sprite table points to, and large single pictures
/// (big images) by name, through the big-image table; each loaded once and kept.
/// </summary>
/// <remarks>
/// An atlas is an object template "ResFile/Images/" + its name carrying a
/// <see cref="SpriteManager_Node"/> (its list in the order of the table's indexes), or a sprite
/// sheet at the path the table names (the interface sheets of the sample content): from a sheet
/// the sprite of the asked name is taken, else the one at the row's index.
/// Every miss is logged and answered null, also a sprite-table row with a negative index (the
/// table is downloaded). An atlas tried once (found or not) is not loaded again until
/// <see cref="ReleaseSpriteTable"/>. Main thread only.
/// </remarks>
[Patchable]
public sealed partial class SpriteManager : Singleton<SpriteManager>
{
    private readonly Dictionary<string, Sprite[]> dicAllSprite = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteSheet> dicAllSheet = new(StringComparer.Ordinal);
    private readonly HashSet<string> setNoExistPrefab = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> mDicTexture2D = new(StringComparer.Ordinal);

    /// <summary>The sprite of the name (its language variant first in the international edition); null (logged) on any miss.</summary>
    [Patched]
    private Sprite? GetSpriteCore(string? strSpriteName)
    {
        // An empty name is a miss like any other: no row, so the error line.
        strSpriteName ??= "";
        var name = strSpriteName;
        var language = AppConst.GetLanguage();
        if (AppConst.GetIsInternation() == 1 && !string.IsNullOrEmpty(language)) name = strSpriteName + "_" + language;
        var table = SpriteTableManager.Instance;
        var row = table.GetSpriteInfo(name) ?? table.GetSpriteInfo(strSpriteName);
        if (row is null)
        {
            Debuger.LogError(string.Format("没有图片{0}", name));
            return null;
        }
        if (!dicAllSprite.ContainsKey(row.prefabName) && !LoadPrefab(row.prefabName, name, false)) return null;
        if (!dicAllSprite.TryGetValue(row.prefabName, out var list)) return null;
        if (dicAllSheet.TryGetValue(row.prefabName, out var sheet) && (sheet.Get(name) ?? sheet.Get(strSpriteName)) is { } named && named.IsAlive())
            return named;
        if (row.index < 0 || row.index >= list.Length)
        {
            Debuger.LogError(string.Format("预制体{0}中没有图片{1}，请查看是否都是最新", row.prefabName, name));
            return null;
        }
        var sprite = list[row.index];
        if (sprite.IsAlive()) return sprite;
        Debuger.LogError(string.Format("Sprite {0}-->{1} 尝试重新加载", name, row.prefabName));
        dicAllSprite.Remove(row.prefabName);
        dicAllSheet.Remove(row.prefabName);
        setNoExistPrefab.Remove(row.prefabName);
        if (!LoadPrefab(row.prefabName, name, true)) return null;
        list = dicAllSprite[row.prefabName];
        return row.index < list.Length && list[row.index].IsAlive() ? list[row.index] : null;
    }

    /// <summary>Loads an atlas into the cache, once until <see cref="ReleaseSpriteTable"/>; the sprite name only names the sprite in error texts.</summary>
    [Patched]
    private bool LoadPrefabCore(string prefabName, string strSpriteName, bool removeRelyRes)
    {
        if (!setNoExistPrefab.Add(prefabName)) return false;
        // The bundle is released right after the load, found or not; the template keeps the
        // sprites of its own bundle that it names, so the clone still gets them.
        var asset = ResourceManager.Instance.LoadBundle("ResFile/Images/" + prefabName, true, true, removeRelyRes);
        if (asset is null && ResourceManager.Instance.LoadBundle<SpriteSheet>(prefabName, true, true) is { } sheet)
        {
            dicAllSheet[prefabName] = sheet;
            dicAllSprite[prefabName] = sheet.Sprites.ToArray();
            return true;
        }
        if (asset is null)
        {
            Debuger.LogError(string.Format("图片{0}关联的预制体{1}不存在", strSpriteName, prefabName));
            return false;
        }
        if (asset is not ObjectTemplate template || template.Instantiate() is not { } clone)
        {
            Debuger.LogError(string.Format("未知错误，图片{0},预制体名{1}", strSpriteName, prefabName));
            return false;
        }
        try
        {
            var node = clone.GetComponent<SpriteManager_Node>();
            if (node is null)
            {
                Debuger.LogError(string.Format("未知错误，图片{0},预制体名{1},预制体生成有误", strSpriteName, prefabName));
                return false;
            }
            dicAllSprite[prefabName] = node.SpriteList;
            return true;
        }
        finally
        {
            EngineObject.DestroyImmediate(clone);
        }
    }

    /// <summary>Empties the atlas cache and the set of tried atlases (not the big pictures).</summary>
    [Patched]
    private void ReleaseSpriteTableCore()
    {
        dicAllSprite.Clear();
        dicAllSheet.Clear();
        setNoExistPrefab.Clear();
    }

    /// <summary>The picture of that name, loaded once and kept; null (logged) when the table has no path for it or it does not load.</summary>
    [Patched]
    private Texture2D? GetTexture2DCore(string strSpriteName)
    {
        if (mDicTexture2D.TryGetValue(strSpriteName, out var cached))
        {
            if (cached.IsAlive()) return cached;
            mDicTexture2D.Remove(strSpriteName);
        }
        var path = BigImageSpriteTableManager.Instance.GetSpritePath(strSpriteName);
        if (string.IsNullOrEmpty(path))
        {
            Debuger.LogError("大图的路径获取不到 pic name is :" + strSpriteName);
            return null;
        }
        var texture = ResourceManager.Instance.LoadBundle<Texture2D>(path, true, true);
        if (texture is null)
        {
            Debuger.LogError("大图资源获取失败 检查路径 path：" + path);
            return null;
        }
        mDicTexture2D.TryAdd(strSpriteName, texture);
        return texture;
    }

    /// <summary>Whether a picture of that name is held.</summary>
    [NoPatch("diagnostics")]
    public bool HasTexture2D(string strSpriteName) => mDicTexture2D.ContainsKey(strSpriteName);

    /// <summary>When the picture is held and the table has its path: releases its bundle with the bundles it depends on, and forgets it. Otherwise nothing.</summary>
    [Patched]
    private void RmvTexture2DCore(string strSpriteName)
    {
        if (!mDicTexture2D.ContainsKey(strSpriteName)) return;
        var path = BigImageSpriteTableManager.Instance.GetSpritePath(strSpriteName);
        if (string.IsNullOrEmpty(path)) return;
        ResLoadDataManager.Instance.Unload(path + AppConst.ExtName, true);
        mDicTexture2D.Remove(strSpriteName);
    }

    /// <summary>A picture decoded from a file (not cached); a 1 × 1 picture (progress line logged) when the file cannot be read or decoded.</summary>
    [Patched]
    private Texture2D GetTexture2DByPathCore(string filePath)
    {
        var bytes = QFileUtils.ReadBinary(filePath);
        if (bytes is null)
        {
            Debuger.PrintLog("GetTexture2DByPath bytes is null==>" + filePath);
            return new Texture2D(1, 1);
        }
        return Texture2D.Decode(bytes, out _) ?? new Texture2D(1, 1);
    }
}

/// <summary>Fonts by name from "ResFile/Font/", loaded once; a font that failed stays absent without a second load.</summary>
public sealed class FontManager : Singleton<FontManager>
{
    private readonly Dictionary<string, FontFile?> m_dicAllFont = new(StringComparer.Ordinal);

    public FontFile? GetFont(string strFontName)
    {
        if (m_dicAllFont.TryGetValue(strFontName, out var known)) return known;
        var font = ResourceManager.Instance.LoadBundle("ResFile/Font/" + strFontName, true, false, false) as FontFile;
        m_dicAllFont[strFontName] = font;
        return font;
    }
}

/// <summary>
/// Sound clips by name from "ResFile/", kept loaded; <see cref="ClearAll"/> releases those the
/// scripts do not keep ("CheckSoundState" answers false for a clip to stay).
/// </summary>
public sealed class AudioClipManager : Singleton<AudioClipManager>
{
    private readonly Dictionary<string, AudioClip?> ClipList = new(StringComparer.Ordinal);
    private readonly List<string> ClearList = new();

    /// <summary>The clip of the name; a missing or failed one is tried again at the next call.</summary>
    public AudioClip? GetClip(string name)
    {
        if (ClipList.TryGetValue(name, out var clip) && clip.IsAlive()) return clip;
        clip = ResourceManager.Instance.LoadBundle("ResFile/" + name, true, false, false) as AudioClip;
        ClipList[name] = clip;
        return clip;
    }

    public bool IsCached(string name) => ClipList.ContainsKey(name);

    public void ClearAll()
    {
        foreach (var (name, clip) in ClipList)
        {
            if (clip.IsAlive())
            {
                var answer = ScriptBridge.Query("CheckSoundState", p => p.SetString(name).SetInt((int)clip.LoadState));
                if (answer is not null && !PacketCells.GetBool(answer, 0)) continue;
            }
            ClearList.Add(name);
        }
        foreach (var name in ClearList)
        {
            ClipList.Remove(name);
            var path = ResourceManager.Instance.GetBundlePath("ResFile/" + name + AppConst.ExtName);
            ResLoadDataManager.Instance.Unload(path, true);
        }
        ClearList.Clear();
    }
}

/// <summary>Render targets by key, 2048 × 2048 with a 16-bit depth buffer, for cameras drawing into a window's picture.</summary>
public sealed class RenderTextureManager : Singleton<RenderTextureManager>
{
    public const int Side = 2048;

    private readonly Dictionary<string, RenderTexture> m_dicAllTexture = new(StringComparer.Ordinal);

    public RenderTexture GetRenderTexture(string strMirrowClass)
    {
        if (m_dicAllTexture.TryGetValue(strMirrowClass, out var rt) && rt.IsAlive()) return rt;
        rt = new RenderTexture(Side, Side) { Name = strMirrowClass, DepthBits = 16 };
        m_dicAllTexture[strMirrowClass] = rt;
        return rt;
    }

    public void SetRenderTextrue(Engine.UI.RawImage? rawImage, Camera? camera, string strMirrowClass)
    {
        if (!rawImage.IsAlive() || !camera.IsAlive()) return;
        var rt = GetRenderTexture(strMirrowClass);
        camera.TargetTexture = rt;
        rawImage.Texture = rt;
    }

    public void Clear()
    {
        foreach (var rt in m_dicAllTexture.Values) EngineObject.DestroyImmediate(rt);
        m_dicAllTexture.Clear();
    }
}
