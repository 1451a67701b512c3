/*
 * Runs the content builder on a small content tree and inspects what it writes: the bundles, the
 * hot-fix table, the dependency table and the optional sandbox list. The good-path tests build the
 * fixture as it stands, sometimes more than once to see what a rebuild changes. The failing ones
 * spoil one thing in the tree first, then expect a BuildException and no output folder. The final
 * theory drives the same work through the command-line entry point and checks its exit codes.
 */
using System.Security.Cryptography;
using Engine.Assets;
using Tests.Shared;
using Tools.ResBuilder;

namespace Engine.Tests.Assets;

public sealed class ResBuilderTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    /// <summary>
    /// A fresh fixture object per case, since xUnit constructs the class each time; tests write
    /// into its content and output freely.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void TheHotFixTableListsEveryBundleWithHashSizeAndPack()
    {
        var result = _content.Build();
        // The text ends with a newline, so splitting leaves an empty last element. The slice below
        // drops that one and the heading line.
        var lines = result.HotFixTableText.Split('\n');

        Assert.Equal(ResBuilder.HotFixTableFirstLine, lines[0]);
        Assert.Equal("", lines[^1]);
        // ToDictionary throws on a repeated key, so this also proves that no bundle is listed
        // twice.
        var rows = lines[1..^1].Select(l => l.Split('|')).ToDictionary(f => f[0]);
        // Ordinal order puts capitals before small letters, which is why Res/ comes ahead of
        // asset_. The dependency table is itself a bundle and has its own row.
        Assert.Equal(["Res/Table/sprite_key_table.resbin", "asset_bundle_rely_table.resbin", "fonts/main.resbin", "ui/Login.resbin"], rows.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, f) in rows)
        {
            // Hashing the file on disk, not anything the builder returned, ties the row to the
            // bytes really written. The field reads as the Base64 of the SHA-1, an @ sign, then
            // the length in bytes.
            var bytes = File.ReadAllBytes(_content.BundlePath(name));
            Assert.Equal(3, f.Length);
            Assert.Equal($"{Convert.ToBase64String(SHA1.HashData(bytes))}@{bytes.Length}", f[1]);
        }
        Assert.Equal("2", rows["ui/Login.resbin"][2]);
        Assert.Equal("1", rows["fonts/main.resbin"][2]);
        // A bundle without a pack keeps its third field, left empty, so a row still splits into
        // three.
        Assert.Equal("", rows["Res/Table/sprite_key_table.resbin"][2]);
    }

    [Fact]
    public void DependenciesComeFromTheManifestAndFromTemplateReferencesToOtherBundles()
    {
        var result = _content.Build();
        // Each line is a bundle, a tab and what it depends on: the sprite table needs ui/Login,
        // which needs fonts/main. A bundle that depends on nothing, such as fonts/main, gets no
        // line.
        Assert.Equal("Res/Table/sprite_key_table.resbin\tui/Login.resbin\nui/Login.resbin\tfonts/main.resbin\n", result.DependencyTableText);
    }

    [Fact]
    public void ASingleFileBecomesABundleOfItsOwnNamedByItsPath()
    {
        _content.Build();
        var table = AssetBundle.LoadFromFile(_content.BundlePath("Res/Table/sprite_key_table.resbin"))!;
        // The bundle keeps its folder path in its name, but the asset inside loses both folder and
        // extension.
        Assert.Equal(["sprite_key_table"], table.GetAllAssetNames());
        Assert.StartsWith("name\tprefab", table.LoadAsset<TextAsset>("sprite_key_table")!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSandboxListIsWrittenOnlyWhenAsked(bool asked)
    {
        _content.Build(sandboxList: asked);
        var path = Path.Combine(_content.Output, ResBuilder.SandboxListName);
        Assert.Equal(asked, File.Exists(path));
        if (asked)
            Assert.Equal("Res/Table/sprite_key_table.resbin\nasset_bundle_rely_table.resbin\nfonts/main.resbin\nui/Login.resbin\n", File.ReadAllText(path));
    }

    [Fact]
    public void ARebuildRemovesTheBundlesTheContentNoLongerMakesAndKeepsEverythingElse()
    {
        _content.Build();
        // Planted after the first build: it has the bundle extension, but no content item makes
        // it, so the next build should treat it as a leftover. The notes.txt beside it lacks the
        // extension and must survive.
        var stale = _content.BundlePath("Model/Gone.bundle/Old.resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllBytes(stale, [1, 2, 3]);
        var notABundle = _content.BundlePath("notes.txt");
        File.WriteAllText(notABundle, "kept");

        var result = _content.Build();

        Assert.Equal(["Model/Gone.bundle/Old.resbin"], result.Removed);
        Assert.False(File.Exists(stale));
        // Deleting the only file leaves Model/Gone.bundle empty and then Model too; both folders
        // have to go.
        Assert.False(Directory.Exists(_content.BundlePath("Model")));
        Assert.True(File.Exists(notABundle));
        Assert.All(result.Bundles, b => Assert.True(File.Exists(b.FilePath)));
        // A third build finds nothing left to remove, so the bundles it has just made are not
        // mistaken for leftovers.
        Assert.Empty(_content.Build().Removed);
    }

    [Fact]
    public void TheSameContentBuildsToTheSameBytes()
    {
        var first = _content.Build();
        var again = _content.Build();
        // Comparing the tables is enough, because each row carries the hash and length of its
        // bundle; one changed byte would alter the text.
        Assert.Equal(first.HotFixTableText, again.HotFixTableText);
    }

    /// <summary>
    /// Each row is a label, an action that spoils the fixture and a fragment the error must
    /// contain. The damage is kept to one fault: the sprite "big" is 9 wide in an image 8 wide,
    /// while "sword" beside it fits. In the UTF-8 row, 0xC3 opens a two-byte sequence that 0x28
    /// cannot continue. The cycle row closes a loop, since ui/Login already depends on fonts/main.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> BadContent => new()
    {
        { "dependency cycle", c => c.Write("resbuild.json", """{"dependencies":{"fonts/main.resbin":["ui/Login.resbin"]}}"""), "dependency cycle: " },
        { "unknown dependency", c => c.Write("resbuild.json", """{"dependencies":{"fonts/main.resbin":["nope.resbin"]}}"""), "nope.resbin, which the content does not make" },
        { "unsafe manifest name", c => c.Write("resbuild.json", """{"packs":{"../up":1}}"""), "\"..\"" },
        { "rooted manifest name", c => c.Write("resbuild.json", """{"dependencies":{"/etc/x.resbin":[]}}"""), "rooted" },
        { "unsafe file name", c => c.Write("a..b.txt", "x"), "\"..\"" },
        { "backslash in a file name", c => c.Write("a\\b.txt", "x"), "backslash" },
        { "template refers to a missing object", c => c.Write("ui/Login.bundle/Window.template.json", """{"name":"W","components":[{"type":"P","fields":{"T":{"$object":"Nope"}}}]}"""), "no object at \"Nope\"" },
        { "template refers to a missing asset", c => c.Write("ui/Login.bundle/Window.template.json", """{"name":"W","components":[{"type":"P","fields":{"T":{"$asset":"nope"}}}]}"""), "has no asset \"nope\"" },
        { "template refers to a missing bundle", c => c.Write("ui/Login.bundle/Window.template.json", """{"name":"W","components":[{"type":"P","fields":{"T":{"$asset":"x","$bundle":"no.resbin"}}}]}"""), "no.resbin is not part of the content" },
        { "malformed template", c => c.Write("ui/Login.bundle/Window.template.json", """{"name":"W","components":[{"type":"P","fields":{"T":{"x":1}}}]}"""), "must be a reference" },
        { "sprite outside its image", c => c.Write("ui/Login.bundle/icons.sprites.json", """[{"name":"sword","x":0,"y":0,"w":4,"h":4},{"name":"big","x":0,"y":0,"w":9,"h":4}]"""), "lies outside the 8×4 image" },
        { "sprite name taken by an entry", c => c.Write("ui/Login.bundle/icons.sprites.json", """[{"name":"sword","x":0,"y":0,"w":4,"h":4},{"name":"logo","x":0,"y":0,"w":4,"h":4}]"""), "\"logo\" is already used" },
        { "two files make one entry", c => c.Write("ui/Login.bundle/title.bytes", "x"), "two files make the entry \"title\"" },
        { "two items make one bundle", c => c.Write("ui/Login.txt", "x"), "make the bundle ui/Login.resbin" },
        { "folder inside a bundle folder", c => c.Write("ui/Login.bundle/sub/x.txt", "x"), "files only" },
        { "not a font", c => c.Write("fonts/main.bundle/main.ttf", "hello"), "not a TrueType" },
        { "text that is not UTF-8", c => File.WriteAllBytes(c.PathOf("bad.txt"), [0xC3, 0x28]), "not valid UTF-8" },
        { "image that does not decode", c => File.WriteAllBytes(c.PathOf("ui/Login.bundle/logo.png"), [1, 2, 3]), "not in a known image format" },
        { "reserved table name", c => c.Write("hot_fix_file.ver.txt", "x"), "reserved" },
        { "sprite table without image", c => c.Write("lonely.sprites.json", "[]"), "needs its image" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentFailsTheBuildBeforeAnythingIsWritten(string what, Action<ContentFixture> spoil, string message)
    {
        spoil(_content);
        var e = Assert.Throws<BuildException>(() => _content.Build());
        Assert.Contains(message, e.Message);
        // The output folder must not even exist, which shows that checking finishes before writing
        // starts. The label serves as the failure text here.
        Assert.False(Directory.Exists(_content.Output), what);
    }

    /// <summary>
    /// Attribute arguments must be constants, so braces mark paths known only at run time. Exit
    /// code 2 answers wrong arguments, 1 a content folder that does not exist, and 0 a finished
    /// build.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "{content}", "{out}" }, 0)]
    [InlineData(new[] { "{content}", "{out}", "--scramble", "sideways" }, 2)]
    [InlineData(new[] { "{content}", "{out}", "--bogus" }, 2)]
    [InlineData(new[] { "{root}/missing", "{out}" }, 1)]
    public void TheCommandLineBuildsOrSaysWhy(string[] args, int exitCode)
    {
        var real = args.Select(a => a.Replace("{content}", _content.Content).Replace("{out}", _content.Output).Replace("{root}", _content.Root)).ToArray();
        // The console writers belong to the whole process, so they are saved here and put back in
        // the finally block even when the assertion throws.
        var stdout = Console.Out;
        var stderr = Console.Error;
        try
        {
            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            Assert.Equal(exitCode, Program.Main(real));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        // The hot-fix table has to exist exactly when the exit code is 0.
        Assert.Equal(exitCode == 0, File.Exists(Path.Combine(_content.Output, "hot_fix_file.ver.resbin")));
    }
}
