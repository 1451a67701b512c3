using Engine.Graphics;
using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// An open ".resbin" bundle. Opening reads and checks its header and index; each asset is
/// checked against its checksum and decoded when it is first asked for. Assets are handed out
/// once per name and type while they live; the bundle holds them only weakly, so an asset
/// nobody keeps can be reclaimed. Main thread only.
/// <para>
/// <see cref="Unload"/>(false) closes the bundle and keeps every asset already taken out of it
/// usable; <see cref="Unload"/>(true) also destroys them.
/// </para>
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> s_open = new();

    private readonly BundleIndex _index;
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly Dictionary<(string, Type), WeakReference<Asset>> _cache = new();
    private Dictionary<string, string>? _spriteSheets; // sprite name → sheet entry name
    private byte[]? _data;

    private AssetBundle(byte[] data, BundleIndex index, string source)
    {
        _data = data;
        _index = index;
        Source = source;
        _entries = index.Entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>The bundle's own name, its path relative to the bundle folder (for example "ui/login.resbin").</summary>
    public string Name => _index.Name;

    /// <summary>Where it was opened from: a file path, or "memory".</summary>
    public string Source { get; }

    public bool IsUnloaded => _data is null;

    /// <summary>Extra frames that every asynchronous open or file read waits before it completes (tests set it).</summary>
    public static int LatencyFrames
    {
        get => AssetPump.LatencyFrames;
        set => AssetPump.LatencyFrames = value;
    }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_open.ToArray();

    /// <summary>The most recently opened bundle of that name that is still open, or null.</summary>
    public static AssetBundle? FindLoaded(string name)
    {
        for (var i = s_open.Count - 1; i >= 0; i--)
            if (s_open[i].Name == name) return s_open[i];
        return null;
    }

    /// <summary>Opens a bundle file at once; null, with the reason logged, when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"AssetBundle: cannot read {path}: {e.Message}");
            return null;
        }
        return LoadFromMemory(data, path);
    }

    /// <summary>Opens a bundle from its bytes at once; null, with the reason logged, when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => LoadFromMemory(bytes, "memory");

    /// <summary>Starts opening a bundle file; the request completes on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        AssetPump.Start(new AssetBundleCreateRequest(() => ReadAndParse(path), path));

    /// <summary>Starts opening a bundle from bytes; the request completes on the main thread in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return AssetPump.Start(new AssetBundleCreateRequest(() => Parse(bytes), "memory"));
    }

    /// <summary>Checks and indexes bundle bytes without opening them; throws <see cref="BundleFormatException"/>.</summary>
    public static BundleIndex ReadIndex(byte[] bytes) => BundleIndex.Parse(bytes);

    /// <summary>Opens bundle bytes; <paramref name="source"/> names them in errors (a file name, say).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return Register(new AssetBundle(bytes, BundleIndex.Parse(bytes), source));
        }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"AssetBundle: cannot open {source}: {e.Message}");
            return null;
        }
    }

    internal static (byte[] Data, BundleIndex Index) Parse(byte[] bytes) => (bytes, BundleIndex.Parse(bytes));

    private static (byte[] Data, BundleIndex Index) ReadAndParse(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleFormatException($"cannot read {path}: {e.Message}");
        }
        return Parse(data);
    }

    internal static AssetBundle Register((byte[] Data, BundleIndex Index) parsed, string source) =>
        Register(new AssetBundle(parsed.Data, parsed.Index, source));

    private static AssetBundle Register(AssetBundle b)
    {
        s_open.Add(b);
        return b;
    }

    public bool Contains(string name) => _entries.ContainsKey(name) || SpriteSheetOf(name) is not null;

    /// <summary>The names of the bundle's entries, in stored order.</summary>
    public string[] GetAllAssetNames() => _index.Entries.Select(e => e.Name).ToArray();

    /// <summary>The kind of the entry of that name, or null.</summary>
    public EntryKind? KindOf(string name) => _entries.TryGetValue(name, out var e) ? e.Kind : null;

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset <paramref name="name"/> as a <paramref name="type"/>, or null when the bundle has no
    /// such asset of that type. A sprite sheet also answers as its texture, an image also as a
    /// sprite covering it, and every sprite of a sheet answers by its own name.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(Asset))) return null;
        if (_data is null)
        {
            EngineLog.Error($"AssetBundle {Name}: cannot load \"{name}\": the bundle is unloaded");
            return null;
        }
        if (!_entries.TryGetValue(name, out var entry))
        {
            if (!type.IsAssignableFrom(typeof(Sprite))) return null;
            var sheetName = SpriteSheetOf(name);
            return sheetName is null ? null : (Primary(_entries[sheetName]) as SpriteSheet)?.Get(name);
        }
        var primary = Primary(entry);
        if (primary is null) return null;
        if (type.IsInstanceOfType(primary)) return primary;
        if (type == typeof(Texture2D) && primary is SpriteSheet sheet) return sheet.Texture;
        // a model of one mesh part serves as that mesh (a mesh filter's mesh in a template)
        if (type == typeof(Graphics.Mesh) && primary is Model { Meshes: [[var only]] }) return only.Mesh;
        if (type == typeof(Sprite) && primary is Texture2D texture)
            return Cached(name, typeof(Sprite), () => Sprite.Whole(texture, name));
        return null;
    }

    public Asset[] LoadAllAssets() => LoadAllAssets<Asset>();

    /// <summary>Every entry that loads as a <typeparamref name="T"/>, in stored order (sprites of sheets included when T takes sprites).</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        var list = new List<T>();
        foreach (var e in _index.Entries)
        {
            if (LoadAsset(e.Name, typeof(T)) is T t) list.Add(t);
            if (typeof(T) == typeof(Sprite) && e.Kind == EntryKind.SpriteSheet && LoadAsset(e.Name, typeof(SpriteSheet)) is SpriteSheet s)
                foreach (var sprite in s.Sprites) list.Add((T)(Asset)sprite);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken out of it are
    /// destroyed too, without it the templates taken out first take out the assets of this bundle they name.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_data is null) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var w in _cache.Values)
                if (w.TryGetTarget(out var a)) a.DestroyAsset();
        }
        else
        {
            // templates taken out stay whole: they keep the assets of this bundle they name
            var templates = new List<ObjectTemplate>();
            foreach (var w in _cache.Values)
                if (w.TryGetTarget(out var a) && a is ObjectTemplate t && !t.IsDestroyed) templates.Add(t);
            foreach (var t in templates) t.KeepOwnAssets();
        }
        _cache.Clear();
        _data = null;
        s_open.Remove(this);
    }

    /// <summary>
    /// Runs a full collection and forgets the assets nothing holds any more; returns how many.
    /// Assets still held by anyone stay as they are.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var released = 0;
        foreach (var b in s_open)
        {
            var dead = b._cache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList();
            foreach (var k in dead) b._cache.Remove(k);
            released += dead.Count;
        }
        return released;
    }

    /// <summary>Closes every open bundle (the engine is being reset).</summary>
    internal static void CloseAll()
    {
        foreach (var b in s_open.ToArray()) b.Unload(false);
        s_open.Clear();
    }

    private Asset? Primary(BundleEntry entry) =>
        Cached(entry.Name, typeof(void), () => Decode(entry));

    private Asset? Cached(string name, Type kind, Func<Asset?> make)
    {
        if (_cache.TryGetValue((name, kind), out var w) && w.TryGetTarget(out var hit) && !hit.IsDestroyed) return hit;
        Asset? made;
        try
        {
            made = make();
        }
        catch (BundleFormatException e)
        {
            EngineLog.Error($"AssetBundle {Name}: asset \"{name}\": {e.Message}");
            return null;
        }
        if (made is null) return null;
        made.BundleName = Name;
        _cache[(name, kind)] = new WeakReference<Asset>(made);
        return made;
    }

    private ReadOnlySpan<byte> Bytes(BundleEntry e)
    {
        var span = _data.AsSpan((int)e.Offset, (int)e.Length);
        if (Crc32.Compute(span) != e.Crc) throw new BundleFormatException("corrupt: its checksum does not match");
        return span;
    }

    private Asset? Decode(BundleEntry e)
    {
        var bytes = Bytes(e);
        switch (e.Kind)
        {
            case EntryKind.Text: return new TextAsset(e.Name, bytes.ToArray());
            case EntryKind.Bytes: return new TextAsset(e.Name, bytes.ToArray(), isBinary: true);
            case EntryKind.Image: return Texture2D.Decode(e.Name, bytes.ToArray());
            case EntryKind.Font: return new FontFile(e.Name, bytes.ToArray());
            case EntryKind.Sound:
            {
                var (format, range) = EntryPayloads.DecodeSound(bytes);
                return new AudioClip(e.Name, format, bytes[range].ToArray());
            }
            case EntryKind.SpriteSheet:
            {
                var (rects, png) = EntryPayloads.DecodeSpriteSheet(bytes);
                var texture = Texture2D.Decode(e.Name, bytes[png].ToArray());
                texture.BundleName = Name;
                var sheet = new SpriteSheet(e.Name, texture);
                foreach (var r in rects)
                {
                    // Sheets list rectangles from the image's top-left; sprites measure from its bottom-left.
                    var rect = new Mathx.Rect(r.X, texture.Height - r.Y - r.Height, r.Width, r.Height);
                    Sprite sprite;
                    try
                    {
                        sprite = new Sprite(r.Name, texture, rect, r.Border, r.Pivot) { BundleName = Name };
                    }
                    catch (ArgumentException ex)
                    {
                        throw new BundleFormatException($"corrupt sprite sheet: {ex.Message}");
                    }
                    sheet.Add(sprite);
                }
                return sheet;
            }
            case EntryKind.Template: return new ObjectTemplate(e.Name, TemplateModel.Parse(bytes), this);
            case EntryKind.Model: return Stamp(GlbReader.Read(e.Name, bytes));
            case EntryKind.AnimationClip: return MediaJson.ReadClip(e.Name, bytes);
            case EntryKind.AnimatorController: return MediaJson.ReadController(e.Name, bytes, ClipByName);
            case EntryKind.Material: return MediaJson.ReadMaterial(e.Name, bytes, name => LoadAsset<Texture2D>(name));
            default: return null;
        }
    }

    private Model Stamp(Model m)
    {
        foreach (var a in m.Images) a.BundleName = Name;
        foreach (var a in m.Animations) a.BundleName = Name;
        foreach (var a in m.Materials) a.BundleName = Name;
        return m;
    }

    /// <summary>A clip entry of the name, else the animation of that name of the first model entry that has one.</summary>
    private Animations.AnimationClip? ClipByName(string name)
    {
        if (LoadAsset<Animations.AnimationClip>(name) is { } clip) return clip;
        foreach (var e in _index.Entries)
        {
            if (e.Kind != EntryKind.Model || LoadAsset(e.Name, typeof(Model)) is not Model m) continue;
            foreach (var a in m.Animations)
                if (a.Name == name) return a;
        }
        return null;
    }

    private string? SpriteSheetOf(string spriteName)
    {
        if (_spriteSheets is null)
        {
            _spriteSheets = new Dictionary<string, string>(StringComparer.Ordinal);
            if (_data is null) return null;
            foreach (var e in _index.Entries)
            {
                if (e.Kind != EntryKind.SpriteSheet) continue;
                try
                {
                    foreach (var r in EntryPayloads.DecodeSpriteSheet(Bytes(e)).Sprites) _spriteSheets.TryAdd(r.Name, e.Name);
                }
                catch (BundleFormatException ex)
                {
                    EngineLog.Error($"AssetBundle {Name}: sprite sheet \"{e.Name}\": {ex.Message}");
                }
            }
        }
        return _spriteSheets.GetValueOrDefault(spriteName);
    }

    public override string ToString() => $"AssetBundle {Name}";
}
