/*
 * Turns the names in a content folder into a sorted list of bundles to build; file contents are
 * not read here. Scan walks the tree through its local Walk, which hands a ".bundle" folder whole
 * to FolderAssets and a loose file to Classify. Classify picks the entry kind from the end of the
 * file name and pairs an image with its sprite table. Entry names pass through CheckedEntry and
 * bundle names through BundleName, so a name that SafePath refuses stops the scan with a
 * BuildException.
 */
using Engine.Assets;

namespace Tools.ResBuilder;

/// <summary>One file of the content folder that becomes one entry.</summary>
public sealed record AssetSource(EntryKind Kind, string Name, string FilePath, string? SpritesPath, string Extension);

/// <summary>One bundle to build: its name (relative path + ".resbin") and its entries.</summary>
public sealed record BundleSource(string Name, IReadOnlyList<AssetSource> Assets);

/// <summary>
/// Reads the content folder conventions: a folder named "X.bundle" becomes the bundle
/// "X.resbin" with one entry per file in it; any other file "F.ext" becomes a bundle "F.resbin"
/// of its own with the entry "F". The extension decides the entry kind; "N.template.json" is an
/// object template "N"; "N.sprites.json" beside "N.png" makes it a sprite sheet; "N.glb" is a
/// model, "N.clip.json", "N.controller.json" and "N.material.json" a clip, controller and material. Hidden files and
/// "resbuild.json" are skipped.
/// </summary>
public static class ContentScanner
{
    public const string BundleFolderSuffix = ".bundle";
    public const string TemplateSuffix = ".template.json";
    public const string SpritesSuffix = ".sprites.json";
    public const string ClipSuffix = ".clip.json";
    public const string ControllerSuffix = ".controller.json";
    public const string MaterialSuffix = ".material.json";

    /// <summary>
    /// Classify tests the compound suffixes first, so ".json" here only gets what they leave over.
    /// These sets ignore case while the compound suffixes do not: "a.TEMPLATE.JSON" becomes a text
    /// entry named "a.TEMPLATE".
    /// </summary>
    private static readonly HashSet<string> s_text = new(StringComparer.OrdinalIgnoreCase) { ".txt", ".csv", ".tsv", ".xml", ".json", ".lua", ".ini", ".cfg", ".md", ".ver" };
    private static readonly HashSet<string> s_font = new(StringComparer.OrdinalIgnoreCase) { ".ttf", ".otf" };
    private static readonly HashSet<string> s_sound = new(StringComparer.OrdinalIgnoreCase) { ".wav", ".ogg", ".mp3" };

    public static List<BundleSource> Scan(string contentFolder)
    {
        var root = Path.GetFullPath(contentFolder);
        var bundles = new List<BundleSource>();
        Walk(root, "");
        // Different files can make the same bundle, because the extension is dropped: "ui/a.txt",
        // "ui/a.png" and the folder "ui/a.bundle" all make "ui/a.resbin".
        var byName = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!byName.Add(b.Name)) throw new BuildException($"two content items make the bundle {b.Name}");
        // Ordinal order depends neither on the culture nor on the order of the walk, and the
        // builder packs and writes in this order.
        return bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();

        void Walk(string dir, string rel)
        {
            foreach (var sub in Directory.GetDirectories(dir).OrderBy(x => x, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(sub);
                if (name.StartsWith('.')) continue;
                // Bundle names are built from this path, so it is joined with "/" on every
                // platform, and the root's empty path must not leave a leading "/".
                var subRel = rel.Length == 0 ? name : rel + "/" + name;
                // A bundle folder is taken whole and not walked further: "ui/main.bundle" loses
                // its suffix and becomes the bundle "ui/main.resbin".
                if (name.EndsWith(BundleFolderSuffix, StringComparison.Ordinal) && name.Length > BundleFolderSuffix.Length)
                    bundles.Add(new BundleSource(BundleName(subRel[..^BundleFolderSuffix.Length]), FolderAssets(sub, subRel)));
                else Walk(sub, subRel);
            }
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).OfType<string>().Where(f => !f.StartsWith('.')).ToHashSet(StringComparer.Ordinal);
            foreach (var file in files.OrderBy(x => x, StringComparer.Ordinal))
            {
                // Only the copy at the top is the manifest; a "resbuild.json" deeper down is
                // ordinary content and becomes a text bundle.
                if (rel.Length == 0 && file == PackManifest.FileName) continue;
                // A sprite table beside its image gets no entry of its own, as the image's entry
                // carries its path. A table without an image goes on to Classify, which refuses
                // it.
                if (IsSidecarOf(file, files)) continue;
                var asset = Classify(Path.Combine(dir, file), files);
                // The path uses the entry name, not the file name, so "chars/hero.template.json"
                // gives "chars/hero".
                var stemRel = rel.Length == 0 ? asset.Name : rel + "/" + asset.Name;
                bundles.Add(new BundleSource(BundleName(stemRel), [asset]));
            }
        }
    }

    private static List<AssetSource> FolderAssets(string folder, string rel)
    {
        // Only the folder's own files are read below, so files in a subfolder would be left out
        // silently; that is made an error. Hidden subfolders are passed over.
        if (Directory.GetDirectories(folder).Any(d => !Path.GetFileName(d).StartsWith('.')))
            throw new BuildException($"{rel}: a bundle folder holds files only, not folders");
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().Where(f => !f.StartsWith('.')).ToHashSet(StringComparer.Ordinal);
        var assets = new List<AssetSource>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files.OrderBy(x => x, StringComparer.Ordinal))
        {
            if (IsSidecarOf(file, files)) continue;
            var a = Classify(Path.Combine(folder, file), files);
            // An entry is named by its stem alone, so "icon.png" and "icon.txt" in one bundle
            // folder clash as "icon".
            if (!names.Add(a.Name)) throw new BuildException($"{rel}: two files make the entry \"{a.Name}\"");
            assets.Add(a);
        }
        // Hidden files do not count, so a folder holding nothing else is empty too.
        if (assets.Count == 0) throw new BuildException($"{rel}: the bundle folder is empty");
        return assets;
    }

    /// <summary>
    /// The image must be named exactly, in lower-case ".png": beside "a.PNG", the table
    /// "a.sprites.json" is no sidecar and Classify throws on it.
    /// </summary>
    private static bool IsSidecarOf(string file, HashSet<string> siblings) =>
        file.EndsWith(SpritesSuffix, StringComparison.Ordinal) && siblings.Contains(file[..^SpritesSuffix.Length] + ".png");

    /// <summary>
    /// The order of the tests matters: Path.GetExtension sees only ".json" in "hero.template.json",
    /// so without the suffix tests first the file would become a text entry named "hero.template".
    /// </summary>
    private static AssetSource Classify(string path, HashSet<string> siblings)
    {
        var file = Path.GetFileName(path);
        // Callers skip tables that have their image, so one that gets here stands alone.
        if (file.EndsWith(SpritesSuffix, StringComparison.Ordinal))
            throw new BuildException($"{path}: a sprite table needs its image {file[..^SpritesSuffix.Length]}.png beside it");
        if (file.EndsWith(TemplateSuffix, StringComparison.Ordinal))
            return new AssetSource(EntryKind.Template, CheckedEntry(file[..^TemplateSuffix.Length], path), path, null, TemplateSuffix);
        foreach (var (suffix, k) in new[] { (ClipSuffix, EntryKind.AnimationClip), (ControllerSuffix, EntryKind.AnimatorController), (MaterialSuffix, EntryKind.Material) })
            if (file.EndsWith(suffix, StringComparison.Ordinal))
                return new AssetSource(k, CheckedEntry(file[..^suffix.Length], path), path, null, suffix);
        var ext = Path.GetExtension(file);
        if (ext.Equals(".glb", StringComparison.OrdinalIgnoreCase))
            return new AssetSource(EntryKind.Model, CheckedEntry(file[..^ext.Length], path), path, null, ext);
        var stem = CheckedEntry(ext.Length == 0 ? file : file[..^ext.Length], path);
        if (ext.Equals(".png", StringComparison.OrdinalIgnoreCase))
        {
            var sprites = stem + SpritesSuffix;
            return siblings.Contains(sprites)
                ? new AssetSource(EntryKind.SpriteSheet, stem, path, Path.Combine(Path.GetDirectoryName(path)!, sprites), ext)
                : new AssetSource(EntryKind.Image, stem, path, null, ext);
        }
        // An extension in none of the sets, or no extension at all, is packed as raw bytes. A new
        // file type therefore needs a set or a branch above to be treated otherwise.
        var kind = s_text.Contains(ext) ? EntryKind.Text : s_font.Contains(ext) ? EntryKind.Font : s_sound.Contains(ext) ? EntryKind.Sound : EntryKind.Bytes;
        return new AssetSource(kind, stem, path, null, ext);
    }

    private static string CheckedEntry(string name, string path)
    {
        if (name.Length == 0) throw new BuildException($"{path}: the entry name is empty");
        var problem = SafePath.Problem(name);
        return problem is null ? name : throw new BuildException($"{path}: {problem}");
    }

    /// <summary>
    /// The suffix is added before the check, so the rule covers the whole name as it is used for
    /// the file and in the tables.
    /// </summary>
    private static string BundleName(string rel)
    {
        var name = rel + BundleFormat.Suffix;
        var problem = SafePath.Problem(name);
        return problem is null ? name : throw new BuildException($"{rel}: {problem}");
    }
}
