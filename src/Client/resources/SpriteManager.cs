using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Resources;

/// <summary>
/// Large single pictures by name, from the bundles the big-image table names, kept until released,
/// and the sprites of the interface atlases by name. The atlas side is the least the windows need
/// (the sprite table names the atlas, loaded as a sprite sheet and kept); the media layer extends it.
/// </summary>
public sealed class SpriteManager : Singleton<SpriteManager>
{
    private readonly Dictionary<string, Texture2D> mDicTexture2D = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> mDicSprite = new(StringComparer.Ordinal);

    /// <summary>The atlas sprite of that name (the sheet the sprite table names, by name or else by its index); null, logged, when the table does not list it or its atlas is missing.</summary>
    public Sprite? GetSprite(string? strSpriteName)
    {
        if (string.IsNullOrEmpty(strSpriteName)) return null;
        if (mDicSprite.TryGetValue(strSpriteName, out var held) && held.IsAlive()) return held;
        var info = SpriteTableManager.Instance.GetSpriteInfo(strSpriteName);
        if (info is null)
        {
            Debuger.LogError("sprite表中没有:" + strSpriteName);
            return null;
        }
        var sheet = ResourceManager.Instance.LoadBundle<SpriteSheet>(info.prefabName, true, false);
        var sprite = sheet?.Get(strSpriteName) ?? (sheet is not null && info.index >= 0 && info.index < sheet.Sprites.Count ? sheet.Sprites[info.index] : null);
        if (sprite is null)
        {
            Debuger.LogError("图集加载失败:" + info.prefabName + " " + strSpriteName);
            return null;
        }
        mDicSprite[strSpriteName] = sprite;
        return sprite;
    }

    /// <summary>The picture of that name, loaded once and kept; null (logged) when the table has no path for it or it does not load.</summary>
    public Texture2D? GetTexture2D(string strSpriteName)
    {
        if (mDicTexture2D.TryGetValue(strSpriteName, out var cached) && cached.IsAlive()) return cached;
        var path = BigImageSpriteTableManager.Instance.GetSpritePath(strSpriteName);
        if (string.IsNullOrEmpty(path))
        {
            Debuger.LogError("大图表中没有:" + strSpriteName);
            return null;
        }
        var texture = ResourceManager.Instance.LoadBundle<Texture2D>(path, true, false);
        if (texture is null)
        {
            Debuger.LogError("大图加载失败:" + path);
            return null;
        }
        mDicTexture2D[strSpriteName] = texture;
        return texture;
    }

    /// <summary>Whether a picture of that name is held.</summary>
    public bool HasTexture2D(string strSpriteName) => mDicTexture2D.ContainsKey(strSpriteName);

    /// <summary>When the picture is held and the table has its path: releases its bundle with the bundles it depends on, and forgets it. Otherwise nothing.</summary>
    public void RmvTexture2D(string strSpriteName)
    {
        if (!mDicTexture2D.ContainsKey(strSpriteName)) return;
        var path = BigImageSpriteTableManager.Instance.GetSpritePath(strSpriteName);
        if (string.IsNullOrEmpty(path)) return;
        ResLoadDataManager.Instance.Unload(path + AppConst.ExtName, true);
        mDicTexture2D.Remove(strSpriteName);
    }
}
