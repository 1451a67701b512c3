/*
 * Reads the pack and dependency settings of a content folder and tells which pack a bundle belongs
 * to. Load gives an empty manifest when there is no settings file and turns malformed JSON or a
 * value of the wrong type into a BuildException. PackOf then resolves ids, while ResBuilder.Build
 * reads Dependencies itself and checks that the named bundles exist, as Load looks only at the
 * form of the names.
 */
using System.Text.Json;
using Engine.Assets;

namespace Tools.ResBuilder;

/// <summary>
/// The optional "resbuild.json" at the top of a content folder: pack ids by bundle or folder
/// (the longest matching prefix wins), a default pack, and extra dependencies of bundles.
/// </summary>
public sealed class PackManifest
{
    public const string FileName = "resbuild.json";

    public Dictionary<string, int> Packs { get; } = new(StringComparer.Ordinal);

    public int? DefaultPack { get; private set; }

    public Dictionary<string, List<string>> Dependencies { get; } = new(StringComparer.Ordinal);

    public static PackManifest Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        var m = new PackManifest();
        if (!File.Exists(path)) return m;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "packs":
                        // Set through the indexer, so when a name is repeated the later id
                        // replaces the earlier one.
                        foreach (var e in p.Value.EnumerateObject())
                            m.Packs[CheckedName(e.Name)] = e.Value.GetInt32();
                        break;
                    case "defaultPack":
                        // An explicit null equals leaving the key out: a bundle that no prefix
                        // matches then has no pack.
                        m.DefaultPack = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.GetInt32();
                        break;
                    case "dependencies":
                        foreach (var e in p.Value.EnumerateObject())
                            m.Dependencies[CheckedName(e.Name)] = e.Value.EnumerateArray().Select(x => CheckedName(x.GetString())).ToList();
                        break;
                    default:
                        // BuildException is not among the types caught below, so this message
                        // leaves as it stands.
                        throw new BuildException($"{path}: unknown key \"{p.Name}\"");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // GetInt32 throws InvalidOperationException for a value that is no number and
            // FormatException for a fraction or a number out of range; both end up here with the
            // file's path.
            throw new BuildException($"{path}: {e.Message}");
        }
        return m;
    }

    /// <summary>The pack of a bundle: the entry of the longest prefix (whole path parts) that matches, else the default.</summary>
    public int? PackOf(string bundle)
    {
        // With "ui" = 1 and "ui/shop.resbin" = 2, the bundle "ui/shop.resbin" gets 2 (length 14
        // beats 2), "ui/main.resbin" gets 1 and "uix.resbin" the default.
        var best = -1;
        int? pack = DefaultPack;
        foreach (var (prefix, id) in Packs)
        {
            // Bundle names carry their suffix, so a single bundle must be listed as
            // "ui/shop.resbin"; "ui/shop" matches only what lies below such a folder.
            var match = bundle == prefix || bundle.StartsWith(prefix.TrimEnd('/') + "/", StringComparison.Ordinal);
            if (match && prefix.Length > best)
            {
                best = prefix.Length;
                pack = id;
            }
        }
        return pack;
    }

    private static string CheckedName(string? name)
    {
        var problem = SafePath.Problem(name);
        return problem is null ? name! : throw new BuildException($"{FileName}: \"{name}\": {problem}");
    }
}
