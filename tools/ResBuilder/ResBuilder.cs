/*
 * Packs the content in memory, checks it and writes bundles and tables. Build loads the manifest,
 * scans the content, collects each bundle's entry names and then runs AddAsset on each asset,
 * which checks the data and gathers the dependencies that templates bring in. Entry names must be
 * complete before the first AddAsset, since a template may refer to a bundle that comes later. The
 * hot-fix table needs the hash and size of the bundles it lists, so it follows them and the
 * dependency table. Built-in bundles use the same packing path but go into no table.
 */
using Engine.Graphics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Storage;

namespace Tools.ResBuilder;

/// <summary>One bundle written by a build.</summary>
public sealed record BuiltBundle(string Name, string FilePath, string Hash, int Size, int? PackId, IReadOnlyList<string> Dependencies, ScrambleLayout Layout);

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, string HotFixTableText, string DependencyTableText, string OutputFolder)
{
    /// <summary>Bundles an earlier build left in the output's bundle folder that this content no longer makes, removed.</summary>
    public IReadOnlyList<string> Removed { get; init; } = [];

    /// <summary>
    /// Takes the full name with its suffix and throws InvalidOperationException when the build made
    /// no such bundle.
    /// </summary>
    public BuiltBundle this[string name] => Bundles.First(b => b.Name == name);
}

/// <summary>
/// Packs a content folder into ".resbin" bundles and writes what the client reads beside them:
/// the dependency table "asset_bundle_rely_table" and the hot-fix file table "hot_fix_file.ver"
/// (each a bundle holding one text asset), and on request the sandbox list "res_list.txt".
/// Everything is checked before anything is written; files are written through a temporary
/// file and a rename.
/// </summary>
public static class ResBuilder
{
    public const string BundleFolder = "hot_fix_file";
    public const string HotFixTableName = "hot_fix_file.ver";
    public const string DependencyTableName = "asset_bundle_rely_table";
    public const string SandboxListName = "res_list.txt";
    public const string HotFixTableFirstLine = "resbin hot-fix table 1";

    public static BuildResult Build(BuildOptions options)
    {
        if (!Directory.Exists(options.ContentFolder)) throw new BuildException($"the content folder {options.ContentFolder} does not exist");
        // The range from space to "~" is ASCII 32 to 126. The key is checked even when nothing is
        // to be scrambled.
        if (options.StaticKey.Length == 0 || options.StaticKey.Any(c => c is < ' ' or > '~'))
            throw new BuildException("the static key must be printable ASCII");
        var manifest = PackManifest.Load(options.ContentFolder);
        var sources = ContentScanner.Scan(options.ContentFolder);
        // Only the exact names at the top are reserved: a content file "hot_fix_file.ver.txt" is
        // refused there but allowed in a subfolder. The dependency table is written to the bundle
        // folder under its name and would replace such a bundle.
        foreach (var s in sources)
            if (s.Name is HotFixTableName + BundleFormat.Suffix or DependencyTableName + BundleFormat.Suffix)
                throw new BuildException($"the bundle name {s.Name} is reserved for the builder's own tables");

        var names = sources.ToDictionary(s => s.Name, s => s, StringComparer.Ordinal);
        var dependencies = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // The packed bytes wait here until all the checks have passed, so the whole content is
        // held in memory.
        var writers = new List<(BundleSource Source, byte[] Plain)>();
        // Done for all bundles before the loop, as a template in the first bundle may refer to an
        // entry of the last. Clashing sprite names already fail here.
        var entryNames = sources.ToDictionary(s => s.Name, EntryNames, StringComparer.Ordinal);
        foreach (var source in sources)
        {
            var deps = new List<string>();
            // The manifest's dependencies go in first; AddAsset appends the bundles that templates
            // refer to.
            if (manifest.Dependencies.TryGetValue(source.Name, out var listed)) deps.AddRange(listed);
            var writer = new BundleWriter(source.Name);
            foreach (var asset in source.Assets) AddAsset(writer, source, asset, options, entryNames, deps);
            // A bundle listed in the manifest and also used by several templates is kept once.
            dependencies[source.Name] = deps.Distinct(StringComparer.Ordinal).ToList();
            writers.Add((source, writer.ToArray()));
        }
        // Runs when all dependencies are known and before the cycle search, so a missing bundle or
        // one that depends on itself gets its own message.
        foreach (var (bundle, deps) in dependencies)
            foreach (var d in deps)
            {
                if (!names.ContainsKey(d)) throw new BuildException($"{bundle} depends on {d}, which the content does not make");
                if (d == bundle) throw new BuildException($"{bundle} depends on itself");
            }
        // The built-in folder is prepared right after this, still ahead of the first write, so a
        // fault in it also leaves the output as it was.
        CheckCycles(dependencies);
        (List<(string Name, byte[] Plain)> Bundles, List<string> Copies)? builtin = options.BuiltinFolder is { } folder ? PrepareBuiltin(folder, options) : null;

        var outRoot = Path.GetFullPath(options.OutputFolder);
        var bundleRoot = Path.Combine(outRoot, BundleFolder);
        var built = new List<BuiltBundle>();
        foreach (var (source, plain) in writers)
        {
            var layout = ScrambleOf(source.Name, options);
            // Write gets the scrambled bytes, so the hash and size in the table are those of the
            // file on disk, not of the plain bundle.
            built.Add(Write(bundleRoot, source.Name, Scrambler.Bundle(plain, layout, options.StaticKey), manifest.PackOf(source.Name), dependencies[source.Name], layout));
        }

        // Holds the content bundles only; the table does not list itself.
        var relyText = DependencyTableText(dependencies);
        var relyName = DependencyTableName + BundleFormat.Suffix;
        // Added to the list of built bundles so that the hot-fix table names it and the clean-up
        // below keeps it.
        built.Add(Write(bundleRoot, relyName, new BundleWriter(relyName).AddText(DependencyTableName, relyText).ToArray(), manifest.PackOf(relyName), [], ScrambleLayout.None));

        // Must follow all writes to the bundle folder, because whatever is not in the list by now
        // is deleted. The hot-fix table lies one level higher and is not affected.
        var removed = RemoveStaleBundles(bundleRoot, built);
        // Made when the listed bundles are already on disk. It goes into the output folder itself
        // and has no line of its own.
        var hotFixText = HotFixTableText(built);
        var hotFixName = HotFixTableName + BundleFormat.Suffix;
        AtomicFile.WriteAllBytes(SafePath.Combine(outRoot, hotFixName), new BundleWriter(hotFixName).AddText(HotFixTableName, hotFixText).ToArray());
        if (builtin is not null)
        {
            // PrepareBuiltin has refused the hot-fix table's name and names below the bundle
            // folder, so these bundles do not land on files written above.
            foreach (var (name, plain) in builtin.Value.Bundles) AtomicFile.WriteAllBytes(SafePath.Combine(outRoot, name), plain);
            foreach (var file in builtin.Value.Copies) AtomicFile.WriteAllBytes(SafePath.Combine(outRoot, Path.GetFileName(file)), File.ReadAllBytes(file));
        }
        // Lists the bundle folder's contents, the dependency table included; the hot-fix table and
        // the built-in bundles are not in it.
        if (options.WriteSandboxList)
            AtomicFile.WriteAllText(SafePath.Combine(outRoot, SandboxListName), string.Concat(built.Select(b => b.Name).Order(StringComparer.Ordinal).Select(n => n + "\n")));
        return new BuildResult(built, hotFixText, relyText, outRoot) { Removed = removed };
    }

    /// <summary>
    /// The bundle folder holds this build's bundles and nothing else: a bundle a rebuild no longer
    /// makes would still be read from a package folder (and stand beside a table that does not
    /// list it), so it is removed, with the folders it leaves empty.
    /// </summary>
    private static List<string> RemoveStaleBundles(string bundleRoot, IReadOnlyList<BuiltBundle> built)
    {
        var removed = new List<string>();
        if (!Directory.Exists(bundleRoot)) return removed;
        var kept = built.Select(b => Path.GetFullPath(b.FilePath)).ToHashSet(StringComparer.Ordinal);
        // ToList ends the enumeration before anything is deleted. Only files with the bundle
        // suffix are looked at; others stay, and so do their folders.
        foreach (var file in Directory.EnumerateFiles(bundleRoot, "*" + BundleFormat.Suffix, SearchOption.AllDirectories).ToList())
        {
            if (kept.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            removed.Add(Path.GetRelativePath(bundleRoot, file).Replace('\\', '/'));
        }
        // A folder's path is shorter than those of the folders in it, so the longest go first and
        // an emptied chain such as "a/b/c" disappears in one pass.
        foreach (var dir in Directory.EnumerateDirectories(bundleRoot, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        // The file system's order is not fixed; sorting keeps the printed list the same from run
        // to run.
        removed.Sort(StringComparer.Ordinal);
        return removed;
    }

    /// <summary>
    /// The built-in bundles (plain, by name) and the top-level files to copy, all checked. A
    /// built-in bundle may not depend on another bundle: nothing loads its dependencies.
    /// </summary>
    private static (List<(string Name, byte[] Plain)> Bundles, List<string> Copies) PrepareBuiltin(string folder, BuildOptions options)
    {
        if (!Directory.Exists(folder)) throw new BuildException($"the built-in folder {folder} does not exist");
        var root = Path.GetFullPath(folder);
        var copies = Directory.GetFiles(root).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal).ToList();
        var copied = copies.Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        // Scan also makes bundles from the files at the top. Those files are copied as they are,
        // so their bundles are dropped and only those from subfolders and bundle folders remain.
        var sources = ContentScanner.Scan(root).Where(s => !s.Assets.Any(a => copied.Contains(Path.GetFullPath(a.FilePath)))).ToList();
        // Holds built-in names only, so a template that refers to a content bundle already fails
        // in CheckTemplate.
        var entryNames = sources.ToDictionary(s => s.Name, EntryNames, StringComparer.Ordinal);
        // ScrambleScripts is left at false, which keeps built-in Lua scripts plain whatever the
        // main build asks for.
        var plainOptions = new BuildOptions { ContentFolder = root, OutputFolder = options.OutputFolder, StaticKey = options.StaticKey };
        var bundles = new List<(string, byte[])>();
        foreach (var source in sources)
        {
            // These names would land on the hot-fix table or inside the bundle folder, both of
            // which Build fills itself.
            if (source.Name is HotFixTableName + BundleFormat.Suffix || source.Name.StartsWith(BundleFolder + "/", StringComparison.Ordinal))
                throw new BuildException($"the built-in bundle name {source.Name} is reserved");
            var deps = new List<string>();
            var writer = new BundleWriter(source.Name);
            foreach (var asset in source.Assets) AddAsset(writer, source, asset, plainOptions, entryNames, deps);
            // What gets this far is a reference from one built-in bundle to another, or the list
            // is empty.
            if (deps.Count > 0) throw new BuildException($"the built-in bundle {source.Name} refers to {deps[0]}: built-in bundles stand alone");
            bundles.Add((source.Name, writer.ToArray()));
        }
        return (bundles, copies);
    }

    /// <summary>Line per bundle: name, "|", the Base64 of the file's SHA-1, "@", size in bytes, "|", pack id (empty when it has none).</summary>
    public static string HotFixTableText(IEnumerable<BuiltBundle> bundles)
    {
        var sb = new StringBuilder(HotFixTableFirstLine).Append('\n');
        // Sorted here, so the text does not depend on the order in which the caller built the
        // bundles.
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            sb.Append(b.Name).Append('|').Append(b.Hash).Append('@').Append(b.Size).Append('|').Append(b.PackId?.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Line per bundle with dependencies: name, tab, the dependencies joined by ";".</summary>
    public static string DependencyTableText(IReadOnlyDictionary<string, List<string>> dependencies)
    {
        var sb = new StringBuilder();
        // A bundle without a line has no dependencies. The text may be empty, and Build still
        // writes the table.
        foreach (var (bundle, deps) in dependencies.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (deps.Count > 0) sb.Append(bundle).Append('\t').Append(string.Join(';', deps)).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Hash and size are taken from the very bytes that were written, so the table line fits the
    /// file. SafePath.Combine turns the "/" name into a path below the bundle folder.
    /// </summary>
    private static BuiltBundle Write(string bundleRoot, string name, byte[] bytes, int? pack, IReadOnlyList<string> deps, ScrambleLayout layout)
    {
        var path = SafePath.Combine(bundleRoot, name);
        AtomicFile.WriteAllBytes(path, bytes);
        return new BuiltBundle(name, path, Convert.ToBase64String(SHA1.HashData(bytes)), bytes.Length, pack, deps, layout);
    }

    /// <summary>
    /// Prefixes match whole path parts, as in PackManifest.PackOf: "ui" and "ui/" both cover
    /// "ui/main.resbin" but not "uix/main.resbin". A single bundle must be given with its suffix.
    /// </summary>
    private static ScrambleLayout ScrambleOf(string bundle, BuildOptions options)
    {
        if (options.Scramble == ScrambleLayout.None) return ScrambleLayout.None;
        if (options.ScrambleOnly is null) return options.Scramble;
        return options.ScrambleOnly.Any(p => bundle == p || bundle.StartsWith(p.TrimEnd('/') + "/", StringComparison.Ordinal)) ? options.Scramble : ScrambleLayout.None;
    }

    /// <summary>
    /// Gives the names a reference may use in this bundle: its entries and the sprites of its
    /// sheets. ReadSprites has already refused repeats within one table, so a clash here is with an
    /// entry or another sheet; a sheet "hero" may not hold a sprite "hero".
    /// </summary>
    private static HashSet<string> EntryNames(BundleSource source)
    {
        var set = source.Assets.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var a in source.Assets)
        {
            if (a.SpritesPath is not null)
                foreach (var r in ReadSprites(a.SpritesPath))
                    if (!set.Add(r.Name)) throw new BuildException($"{a.SpritesPath}: the sprite name \"{r.Name}\" is already used in {source.Name}");
        }
        return set;
    }

    /// <summary>
    /// Reads one file, checks it as its kind demands and adds it to the writer. Several parsers are
    /// called only for the errors they throw, and their results are dropped. Only templates add to
    /// the dependency list. Format and argument errors are rethrown with the file's path, while a
    /// BuildException passes through unchanged.
    /// </summary>
    private static void AddAsset(BundleWriter writer, BundleSource source, AssetSource asset, BuildOptions options,
        IReadOnlyDictionary<string, HashSet<string>> entryNames, List<string> deps)
    {
        var bytes = File.ReadAllBytes(asset.FilePath);
        try
        {
            switch (asset.Kind)
            {
                case EntryKind.Text:
                {
                    // The decoding proves the bytes to be UTF-8. A plain text is stored with its
                    // original bytes, including a byte order mark; only the scrambled form is made
                    // from the decoded text, which has lost the mark.
                    var text = StrictUtf8(bytes, asset.FilePath);
                    if (options.ScrambleScripts && asset.Extension.Equals(".lua", StringComparison.OrdinalIgnoreCase))
                        bytes = Encoding.UTF8.GetBytes(Scrambler.Text(text, options.StaticKey));
                    writer.Add(EntryKind.Text, asset.Name, bytes);
                    break;
                }
                case EntryKind.Image:
                    Texture2D.Decode(asset.Name, bytes);
                    writer.Add(EntryKind.Image, asset.Name, bytes);
                    break;
                case EntryKind.SpriteSheet:
                {
                    var image = Texture2D.Decode(asset.Name, bytes);
                    var rects = ReadSprites(asset.SpritesPath!);
                    // A sprite may touch the edge: in an image 64 wide, x 48 with width 16 ends at
                    // 64 and passes, while width 17 fails. ReadSprites cannot test this, as it
                    // does not know the image.
                    foreach (var r in rects)
                        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > image.Width || r.Y + r.Height > image.Height)
                            throw new BuildException($"{asset.SpritesPath}: the sprite \"{r.Name}\" lies outside the {image.Width}×{image.Height} image");
                    writer.AddSpriteSheet(asset.Name, bytes, rects);
                    break;
                }
                case EntryKind.Font:
                    // Only the first four bytes are compared. The length is tested first because
                    // AsSpan(0, 4) throws on a shorter array.
                    if (bytes.Length < 4 || !(bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || bytes.AsSpan(0, 4).SequenceEqual("OTTO"u8) || bytes.AsSpan(0, 4).SequenceEqual("true"u8) || bytes.AsSpan(0, 4).SequenceEqual("ttcf"u8)))
                        throw new BuildException($"{asset.FilePath}: not a TrueType or OpenType font");
                    writer.Add(EntryKind.Font, asset.Name, bytes);
                    break;
                case EntryKind.Sound:
                    // The format is passed without its dot and in lower case: ".OGG" becomes
                    // "ogg".
                    writer.AddSound(asset.Name, asset.Extension.TrimStart('.').ToLowerInvariant(), bytes);
                    break;
                case EntryKind.Template:
                {
                    var root = TemplateModel.Parse(StrictUtf8(bytes, asset.FilePath));
                    // Needs the entry names of all bundles, and adds each other bundle the
                    // template uses to the dependencies.
                    CheckTemplate(root, source, asset, entryNames, deps);
                    writer.Add(EntryKind.Template, asset.Name, bytes);
                    break;
                }
                case EntryKind.Model:
                    GlbReader.Read(asset.Name, bytes);
                    writer.AddModel(asset.Name, bytes);
                    break;
                case EntryKind.AnimationClip:
                    MediaJson.ReadClip(asset.Name, bytes);
                    writer.AddJson(EntryKind.AnimationClip, asset.Name, bytes);
                    break;
                case EntryKind.AnimatorController:
                {
                    var names = entryNames[source.Name];
                    // a state's clip is a clip entry or an animation of a model of the same bundle
                    MediaJson.ReadController(asset.Name, bytes, clip => new Engine.Animations.AnimationClip(clip));
                    // The callback above accepts any clip name, so the names are checked here from
                    // the JSON itself, where the message can tell which bundle lacks the clip.
                    using (var doc = System.Text.Json.JsonDocument.Parse(bytes))
                        foreach (var st in doc.RootElement.GetProperty("states").EnumerateArray())
                        {
                            var clip = st.GetProperty("clip").GetString() ?? "";
                            // The entry names are tried first because ModelAnimations reads and
                            // parses the bundle's models again on each call.
                            if (!names.Contains(clip) && !ModelAnimations(source).Contains(clip))
                                throw new BuildException($"{asset.FilePath}: the clip \"{clip}\" is not in {source.Name}");
                        }
                    writer.AddJson(EntryKind.AnimatorController, asset.Name, bytes);
                    break;
                }
                case EntryKind.Material:
                {
                    var names = entryNames[source.Name];
                    // The callback gives a 1×1 texture for a name in this bundle and null for any
                    // other, so a material's textures are looked up in its own bundle only and no
                    // image is loaded.
                    MediaJson.ReadMaterial(asset.Name, bytes, tex => names.Contains(tex) ? new Texture2D(1, 1) : null);
                    writer.AddJson(EntryKind.Material, asset.Name, bytes);
                    break;
                }
                // Also takes any kind without a case above and stores it as raw bytes, so a new
                // kind in ContentScanner needs its own case here.
                default:
                    writer.Add(EntryKind.Bytes, asset.Name, bytes);
                    break;
            }
        }
        catch (BundleFormatException e)
        {
            throw new BuildException($"{asset.FilePath}: {e.Message}");
        }
        catch (ArgumentException e)
        {
            throw new BuildException($"{asset.FilePath}: {e.Message}");
        }
    }

    /// <summary>
    /// Collects the animation names of all models in the bundle; equal names from two models count
    /// once, and a bundle without models gives an empty set.
    /// </summary>
    private static HashSet<string> ModelAnimations(BundleSource source)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in source.Assets)
            if (a.Kind == EntryKind.Model)
                foreach (var clip in GlbReader.Read(a.Name, File.ReadAllBytes(a.FilePath)).Animations) set.Add(clip.Name);
        return set;
    }

    private static void CheckTemplate(TemplateNode root, BundleSource source, AssetSource asset, IReadOnlyDictionary<string, HashSet<string>> entryNames, List<string> deps)
    {
        foreach (var r in TemplateModel.References(root))
        {
            var at = $"{asset.FilePath}: {r.Where}";
            // These two kinds point to a place inside the template itself, so they are looked up
            // from its root and bring in no dependency.
            if (r.Kind is "object" or "component")
            {
                if (TemplateModel.Find(root, r.Target) is null) throw new BuildException($"{at}: no object at \"{r.Target}\" in the template");
                continue;
            }
            // A reference without a bundle means the template's own one.
            var bundle = r.Bundle ?? source.Name;
            if (!entryNames.TryGetValue(bundle, out var inBundle)) throw new BuildException($"{at}: the bundle {bundle} is not part of the content");
            if (!inBundle.Contains(r.Target)) throw new BuildException($"{at}: the bundle {bundle} has no asset \"{r.Target}\"");
            // Naming the own bundle outright adds nothing; otherwise Build would report that the
            // bundle depends on itself. Repeats are removed there.
            if (r.Bundle is not null && r.Bundle != source.Name) deps.Add(r.Bundle);
        }
    }

    /// <summary>
    /// Runs twice for each sheet, in EntryNames for the names and in AddAsset for the rectangles.
    /// Position and size are required; pivot and border may be left out.
    /// </summary>
    private static List<SpriteRect> ReadSprites(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<SpriteRect>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // A missing "name" throws KeyNotFoundException, which is caught below; a null one
                // becomes an empty string and is refused on the next line.
                var name = e.GetProperty("name").GetString() ?? "";
                if (name.Length == 0) throw new BuildException($"{path}: a sprite needs a name");
                // Without a pivot the sprite gets 0.5, 0.5, the middle of its rectangle.
                var pivot = e.TryGetProperty("pivot", out var p) ? p.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0.5f, 0.5f];
                if (pivot.Length != 2) throw new BuildException($"{path}: the pivot of \"{name}\" takes two numbers");
                // Optional nine-slice border: [left, bottom, right, top] in pixels.
                var border = e.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0, 0, 0, 0];
                if (border.Length != 4) throw new BuildException($"{path}: the border of \"{name}\" takes four numbers (left, bottom, right, top)");
                var rect = new SpriteRect(name, e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(),
                    e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle(), pivot[0], pivot[1],
                    new Vector4(border[0], border[1], border[2], border[3]));
                // Judges the rectangle by itself; whether it fits the image is tested in AddAsset.
                if (rect.Problem() is { } problem) throw new BuildException($"{path}: {problem}");
                list.Add(rect);
            }
            // Names are compared by exact case, so "Icon" and "icon" are two sprites.
            if (list.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != list.Count) throw new BuildException($"{path}: a sprite name appears twice");
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Covers bad JSON, a missing property and a value of the wrong type. The
            // BuildExceptions thrown above are not in the filter and keep their own message.
            throw new BuildException($"{path}: {e.Message}");
        }
    }

    private static string StrictUtf8(byte[] bytes, string path)
    {
        try
        {
            // The second argument makes invalid bytes throw; by default they would turn into
            // replacement characters unnoticed. GetString keeps a byte order mark as the first
            // character, so TextAssetText cuts it off.
            return TextAssetText(new UTF8Encoding(false, true).GetString(bytes));
        }
        catch (DecoderFallbackException)
        {
            throw new BuildException($"{path}: not valid UTF-8 text");
        }
    }

    private static string TextAssetText(string s) => s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;

    /// <summary>
    /// Depth-first search that throws at the first cycle and otherwise returns nothing.
    /// </summary>
    private static void CheckCycles(Dictionary<string, List<string>> deps)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var stack = new List<string>();
        // Each bundle serves as a starting point, since the dependencies may fall into separate
        // groups that no single start would reach.
        foreach (var b in deps.Keys) Visit(b);

        void Visit(string b)
        {
            // A finished bundle is known to lead into no cycle, so one shared by many others is
            // walked only once.
            if (state.GetValueOrDefault(b) == 2) return;
            // Meeting a bundle that is still being visited means that the path has come back to
            // it.
            if (state.GetValueOrDefault(b) == 1)
            {
                // The report starts at the repeated bundle: with a, b, c on the stack and c
                // depending on b, it reads "b → c → b" and leaves out a.
                var from = stack.IndexOf(b);
                throw new BuildException("dependency cycle: " + string.Join(" → ", stack.Skip(from).Append(b)));
            }
            state[b] = 1;
            // The stack holds just the bundles in state 1, in the order of the path, so each push
            // here needs the removal after the loop.
            stack.Add(b);
            foreach (var d in deps.GetValueOrDefault(b) ?? []) Visit(d);
            stack.RemoveAt(stack.Count - 1);
            state[b] = 2;
        }
    }
}
