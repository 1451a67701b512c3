/*
 * Feeds good and bad relative names to SafePath and checks that its entry points agree on each
 * one. Problem explains what is wrong or returns null, IsSafe gives the bare verdict, and Check
 * and Combine throw on a bad name. The last test covers the join itself.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public class SafePathTest
{
    /// <summary>
    /// A null problem marks a good name. Single dots may start or end a part, as in a/.b./c.
    /// </summary>
    [Theory]
    [InlineData("ui/login.resbin", null)]
    [InlineData("a.b/c_d-e.resbin", null)]
    [InlineData("", "empty")]
    [InlineData("../x.resbin", "\"..\"")]
    [InlineData("a/../../etc/passwd", "\"..\"")]
    [InlineData("a/..", "\"..\"")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("a\\b.resbin", "backslash")]
    [InlineData("C:/x.resbin", "drive prefix")]
    [InlineData("c:x", "drive prefix")]
    [InlineData("a//b", "empty part")]
    [InlineData("a/", "empty part")]
    [InlineData("a\0b", "control character")]
    [InlineData("..", "\"..\"")]
    [InlineData("/", "rooted")]
    [InlineData("a/b/", "empty part")]
    [InlineData("a/.b./c", null)]
    public void NamesThatCouldLeaveTheirFolderAreRejected(string name, string? problem)
    {
        var found = SafePath.Problem(name);
        Assert.Equal(problem is null, SafePath.IsSafe(name.AsSpan()));
        if (problem is null)
        {
            Assert.Null(found);
            // A good name comes back unchanged, not normalised.
            Assert.Equal(name, SafePath.Check(name));
        }
        else
        {
            Assert.Contains(problem, found);
            Assert.Throws<ArgumentException>(() => SafePath.Check(name));
            Assert.Throws<ArgumentException>(() => SafePath.Combine("/tmp/root", name));
        }
    }

    [Fact]
    public void CombineStaysInsideTheRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "safe-root");
        // The forward slash in the name becomes the platform's own separator.
        Assert.Equal(Path.Combine(root, "a", "b.resbin"), SafePath.Combine(root, "a/b.resbin"));
    }
}
