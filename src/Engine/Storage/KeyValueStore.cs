using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// The persistent key-value store: int, float and string values, each key holding one kind.
/// All keys live in one file in the data folder (a key never becomes a path), saved through a
/// temporary file and a rename. Safe from any thread.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>The largest store file that is read: far above what settings take, far below what would exhaust memory.</summary>
    public const long MaxFileBytes = 16L << 20;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    /// <summary>Opens the store saved at <paramref name="filePath"/> (null: in memory only); throws <see cref="StoreUnreadableException"/> when the file is there but cannot be read.</summary>
    public KeyValueStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath is null) return;
        // Saves cut short (the process killed between writing and renaming) leave temporary files.
        var removed = AtomicFile.RemoveStaleTemporaries(filePath);
        if (removed > 0) EngineLog.Info($"key-value store: removed {removed} stale temporary file(s) beside {filePath}");
        Load(filePath);
    }

    /// <summary>Where the store is saved; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _entries.Remove(key);
    }

    /// <summary>Removes every key of the store. Callers that own only some keys delete those instead.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    public string[] Keys()
    {
        lock (_gate) return _entries.Keys.ToArray();
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty || FilePath is null) return;
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            EngineLog.Error($"key-value store: could not save {FilePath}: {e.Message}");
        }
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = e;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (k, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.I); break;
                    case Kind.Float: w.WriteNumber("f", e.F); break;
                    default: w.WriteString("s", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the file; a missing file is an empty store. A file that cannot be read, that is not a
    /// regular file (a pipe, a link to a device) or that is larger than <see cref="MaxFileBytes"/>
    /// is refused (<see cref="StoreUnreadableException"/>); one whose content cannot be read is kept aside as
    /// ".corrupt" and the store starts empty, and when it cannot be kept aside it is refused too,
    /// so an unreadable store is never overwritten.
    /// </summary>
    private void Load(string path)
    {
        if (Directory.Exists(path)) throw new StoreUnreadableException(path, "it is a folder, not a file");
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnreadableException(path, IoError.Describe(e));
        }
        if (bytes is null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var entries = doc.RootElement.GetProperty("entries");
            foreach (var p in entries.EnumerateObject())
            {
                if (p.Value.TryGetProperty("i", out var i) && i.TryGetInt64(out var iv)) _entries[p.Name] = new Entry(Kind.Int, iv, 0, null);
                else if (p.Value.TryGetProperty("f", out var f) && f.TryGetDouble(out var fv)) _entries[p.Name] = new Entry(Kind.Float, 0, fv, null);
                else if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) _entries[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Keep the unreadable file aside rather than overwrite it on the next save.
            _entries.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Copy(path, aside, overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                throw new StoreUnreadableException(path, $"its content is unreadable ({e.Message}) and it cannot be kept aside as {aside} ({IoError.Describe(copy)})");
            }
            EngineLog.Error($"key-value store: {path} is unreadable ({e.Message}); starting empty, the old file is kept as {aside}");
        }
    }
}

/// <summary>The application's key-value store, opened by the runtime in the data folder.</summary>
public static class Prefs
{
    private static KeyValueStore s_store = new(null);

    public static KeyValueStore Store => s_store;

    internal static void Open(KeyValueStore store) => s_store = store;

    public static int GetInt(string key, int defaultValue = 0) => s_store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => s_store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => s_store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => s_store.SetInt(key, value);
    public static void SetFloat(string key, float value) => s_store.SetFloat(key, value);
    public static void SetString(string key, string value) => s_store.SetString(key, value);
    public static bool HasKey(string key) => s_store.HasKey(key);
    public static void DeleteKey(string key) => s_store.DeleteKey(key);
    public static void DeleteAll() => s_store.DeleteAll();
    public static string[] Keys() => s_store.Keys();
    public static void Save() => s_store.Save();
}
