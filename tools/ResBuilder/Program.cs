/*
 * Command line of the builder: the first argument selects the first-package file, the server tree
 * or, failing both, a plain build. Main parses the options into BuildOptions, runs
 * ResBuilder.Build and prints what was written. ServerTree does not build by itself: it prepares a
 * changed copy of the content in a temporary folder and calls Main again on that copy. The exit
 * code is 0 for success or help, 1 for a failure caught here and 2 for wrong arguments.
 */
namespace Tools.ResBuilder;

/// <summary>
/// resbuilder CONTENT OUT [--scramble old|new] [--scramble-only PREFIX]... [--scramble-scripts]
///           [--key KEY] [--sandbox-list] [--builtin DIR]
/// resbuilder first-package FOLDER OUTFILE [--group DIR]...   (the first-package file, docs/first-package.md)
/// resbuilder server-tree CONTENT OUT --change FILE... [--pack N] [build options]   (the update file server's tree, docs/hot-update.md)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The command words count only in first place; a content folder of that name can still be
        // given as "./first-package".
        if (args.Length > 0 && args[0] == "first-package") return FirstPackage(args[1..]);
        if (args.Length > 0 && args[0] == "server-tree") return ServerTree(args[1..]);
        string? content = null, output = null, key = null, builtin = null;
        var scramble = ScrambleLayout.None;
        var only = new List<string>();
        bool scripts = false, sandbox = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a value after it the option fails the guard, falls through to the
                // default case and is reported as unknown. The value is taken as it comes, even if
                // it starts with "--".
                case "--scramble" when i + 1 < args.Length:
                    var layout = args[++i];
                    // -1 is no member of the enum; it only carries "unknown word" to the test on
                    // the next line.
                    scramble = layout switch { "old" => ScrambleLayout.Old, "new" => ScrambleLayout.New, "none" => ScrambleLayout.None, _ => (ScrambleLayout)(-1) };
                    if ((int)scramble < 0) return Usage($"unknown layout \"{layout}\"");
                    break;
                case "--scramble-only" when i + 1 < args.Length: only.Add(args[++i]); break;
                case "--scramble-scripts": scripts = true; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--sandbox-list": sandbox = true; break;
                case "--builtin" when i + 1 < args.Length: builtin = args[++i]; break;
                case "-h" or "--help": return Usage(null);
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage($"unknown option {args[i]}");
                    if (content is null) content = args[i];
                    else if (output is null) output = args[i];
                    else return Usage($"unexpected argument {args[i]}");
                    break;
            }
        }
        if (content is null || output is null) return Usage("a content folder and an output folder are needed");
        try
        {
            // An empty prefix list is passed as null, because ResBuilder.ScrambleOf reads null as
            // all bundles but would match none against an empty list.
            var result = ResBuilder.Build(new BuildOptions
            {
                ContentFolder = content,
                OutputFolder = output,
                Scramble = scramble,
                ScrambleOnly = only.Count > 0 ? only : null,
                ScrambleScripts = scripts,
                StaticKey = key ?? "dap_wern",
                WriteSandboxList = sandbox,
                BuiltinFolder = builtin,
            });
            foreach (var b in result.Bundles)
                Console.WriteLine($"{b.Name}  {b.Size} bytes  pack {(b.PackId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-")}{(b.Layout == ScrambleLayout.None ? "" : "  scrambled " + b.Layout.ToString().ToLowerInvariant())}");
            foreach (var name in result.Removed) Console.WriteLine($"{name}  removed: the content no longer makes it");
            // The count includes the dependency table's bundle, but not the hot-fix table or the
            // built-in bundles.
            Console.WriteLine($"{result.Bundles.Count} bundles written to {result.OutputFolder}");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The sample's next data version as the update file server serves it: the content with a
    /// comment line appended to each "--change" script, built into OUT/2018/ (its table and
    /// "hot_fix_file/"). Every other bundle comes out byte for byte as in the package build, so
    /// exactly the changed files' bundles differ from the package's table. "--pack N" puts every
    /// bundle in pack N (a content folder without its own pack list): the hot-update check reads
    /// a server table without packs as nothing to fetch.
    /// </summary>
    private static int ServerTree(string[] args)
    {
        var changes = new List<string>();
        // Whatever is not "--change" or "--pack" is kept in order and handed to Main, which
        // reports unknown options.
        var rest = new List<string>();
        int? pack = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--change" && i + 1 < args.Length) changes.Add(args[++i]);
            else if (args[i] == "--pack" && i + 1 < args.Length)
            {
                // NumberStyles.None takes digits only, so "-1", "+1" and " 1" are refused.
                if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return Usage($"--pack {args[i]}: not a pack number");
                pack = n;
            }
            else rest.Add(args[i]);
        }
        // The folders are taken by position and the rest is passed on as options, so both must
        // come before any build option: "--scramble old C OUT" is refused.
        if (rest.Count < 2 || rest[0].StartsWith("--", StringComparison.Ordinal) || rest[1].StartsWith("--", StringComparison.Ordinal))
            return Usage("server-tree needs a content folder and an output folder");
        if (changes.Count == 0) return Usage("server-tree needs at least one --change");
        // The changes are made in a copy, so the content folder stays untouched; the GUID gives
        // each run its own copy.
        var staging = Path.Combine(Path.GetTempPath(), "resbuilder-tree-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(rest[0], staging);
            foreach (var change in changes)
            {
                // GetFullPath resolves "..", so "../x.lua" no longer starts with the staging path.
                // The added separator rules out a neighbouring folder whose name merely begins the
                // same way.
                var file = Path.GetFullPath(Path.Combine(staging, change));
                if (!file.StartsWith(staging + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file) || !file.EndsWith(".lua", StringComparison.Ordinal))
                    return Usage($"--change {change}: not a script of the content folder");
                // A Lua comment changes the script's bytes, and so its hash, but not what it does.
                // The leading line break gives it its own line when the script does not end with
                // one.
                File.AppendAllText(file, "\n-- changed in the next data version\n");
            }
            if (pack is { } p)
            {
                var manifest = Path.Combine(staging, PackManifest.FileName);
                // The default pack is written as a new manifest, which would replace the folder's
                // own pack list and dependencies, so the two cannot be combined.
                if (File.Exists(manifest)) return Usage($"--pack: {rest[0]} has its own {PackManifest.FileName}");
                File.WriteAllText(manifest, "{\"defaultPack\": " + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
            }
            // Main runs the whole build before the finally block deletes the copy. The staging
            // path comes first and is no command word, so this is always a plain build.
            return Main([staging, Path.Combine(rest[1], "2018"), .. rest.Skip(2)]);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        finally
        {
            // Also runs after the early returns above. The folder may be missing if CopyTree
            // failed before creating it.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Thrown as an IOException because that is the type ServerTree catches.
        if (!Directory.Exists(from)) throw new IOException($"the content folder {from} does not exist");
        // Folders come first because File.Copy does not create them. Empty ones are copied too, so
        // an empty ".bundle" folder fails here just as in a plain build.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the content has no subfolders and the loop above made nothing; on an
        // existing folder it does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static int FirstPackage(string[] args)
    {
        var rest = new List<string>();
        var groups = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing "--group" without a value lands in the other arguments, makes three of
            // them and so leads to the usage text.
            if (args[i] == "--group" && i + 1 < args.Length) groups.Add(args[++i]);
            else rest.Add(args[i]);
        }
        if (rest.Count != 2) return Usage("first-package needs a folder and an output file");
        try
        {
            var digests = FirstPackageWriter.Write(rest[0], rest[1], groups);
            Console.WriteLine($"{digests.Count} files written to {rest[1]}");
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Null means that help was asked for, which is no error: the exit code is then 0 instead of 2.
    /// </summary>
    private static int Usage(string? problem)
    {
        if (problem is not null) Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: ResBuilder CONTENT OUT [--scramble old|new] [--scramble-only PREFIX]... [--scramble-scripts] [--key KEY] [--sandbox-list] [--builtin DIR]");
        return problem is null ? 0 : 2;
    }
}
