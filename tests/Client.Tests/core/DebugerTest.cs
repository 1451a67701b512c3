/*
 * Tests the Debuger log: a numbered run file with a header, a filter for repeated errors, a cache
 * of progress lines sent to an upload callback, and the masking of secrets. Tests replace its
 * static hooks (Now, actionUpdown, OnOff) and then read the file, the recorded console errors or
 * the collected uploads. The file gets its name with the first line written, so strFileName is
 * useful only after a log call. LogRedactor is also called directly, to compare its exact output.
 */
using System.Text;
using System.Text.RegularExpressions;
using Client.App;
using Client.Core;

namespace Client.Tests.Core;

public class DebugerTest
{
    private static string[] FileLines() =>
        File.ReadAllText(Debuger.strFileName, Encoding.UTF8).Split("\r\n");

    // The lines after the header, without their number and time.
    private static List<string> Messages(DateTime at)
    {
        // Matches the number, a dot and the frozen time. The time is escaped because its format
        // may hold characters with a meaning in a pattern.
        var prefix = new Regex(@"^(\d+)\." + Regex.Escape(at.ToString("G")));
        // Skips the four header lines and the blank one after them. The length test drops the
        // empty piece behind the last line break.
        return FileLines().Skip(5).Where(l => l.Length > 0).Select(l => prefix.Replace(l, "")).ToList();
    }

    private static DateTime Freeze()
    {
        // Single-digit parts show the padding in the file name: month and day stay 3.7, while the
        // time becomes 09.05.04.
        var at = new DateTime(2026, 3, 7, 9, 5, 4);
        Debuger.Now = () => at;
        return at;
    }

    [Fact]
    public void TheFirstLineCreatesTheRunFileWithByteOrderMarkHeaderAndNumberedLines()
    {
        using var client = new TestClient();
        var at = Freeze();
        Debuger.userName = "u1";
        Debuger.charID = "77";
        Debuger.channelID = 3;
        Debuger.LogError("first");
        Debuger.PrintLog("second");
        Assert.Equal(Debuger.LogSavePath + "/3.7_09.05.04.txt", Debuger.strFileName);
        // Read as bytes, because reading the file as text would swallow the byte order mark.
        var bytes = File.ReadAllBytes(Debuger.strFileName);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes[3..]);
        // The name line stays empty because no character name was set; its label is written all
        // the same.
        Assert.StartsWith("user_name:u1\r\nchar_name:\r\nchar_id:77\r\nchannel_id:3\r\n\r\n", text);
        // Errors and progress lines share one sequence of numbers.
        Assert.Contains("1." + at.ToString("G") + "first\r\n", text);
        Assert.Contains("2." + at.ToString("G") + "second\r\n", text);
        Assert.DoesNotContain("\uFEFF", text); // no second mark after the first line
    }

    [Fact]
    public void TheSameError150TimesReachesTheFileOncePlainAndAtTheTenthAndHundredth()
    {
        using var client = new TestClient();
        var at = Freeze();
        for (var i = 0; i < 150; i++) Debuger.LogError("disk full");
        // Differs from the others in the case of one letter, so it counts as a new text and is
        // written plain.
        Debuger.LogError("disk fulL");
        Assert.Equal(new[] { "disk full", "次数：10  disk full", "次数：100  disk full", "disk fulL" }, Messages(at));
        // The filter thins out the file alone: the console gets all 150.
        Assert.Equal(150, client.Errors.Count(e => e == "disk full"));
    }

    [Theory]
    [InlineData(1, "x")]
    [InlineData(2, "")]
    [InlineData(9, "")]
    [InlineData(10, "次数：10  x")]
    [InlineData(11, "")]
    [InlineData(100, "次数：100  x")]
    [InlineData(101, "")]
    public void TheRepeatFilterPassesTheFirstTenthAndHundredth(int occurrence, string expected)
    {
        using var client = new TestClient();
        var got = "";
        // Keeps the answer to the last call. For 10 the nine earlier answers are discarded and the
        // tenth carries the count; for 11 the text is empty again.
        for (var i = 0; i < occurrence; i++) got = Debuger.GetValidLog("x");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void TheRepeatCountsAreBounded()
    {
        using var client = new TestClient();
        Debuger.OnOff = false;
        // Makes MaxDistinctErrors + 11 different texts, enough to pass the bound. Had the counts
        // been kept, "e0" would now be at its second occurrence and give an empty text.
        for (var i = 0; i <= Debuger.MaxDistinctErrors + 10; i++) Debuger.GetValidLog("e" + i);
        // Past the bound the counts start again: an old text is new once more.
        Assert.Equal("e0", Debuger.GetValidLog("e0"));
    }

    [Fact]
    public void TwoRunsInTheSameSecondWriteTwoFiles()
    {
        string firstFile;
        // Both runs need the same folder, for otherwise their files would differ by path alone.
        var dataPath = Path.Combine(Path.GetTempPath(), "log-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            firstFile = RunOnce(dataPath, "run one");
            var second = RunOnce(dataPath, "run two");
            // The clock is frozen to the same second in both runs, so the second must find a free
            // name instead of appending to the first file.
            Assert.NotEqual(firstFile, second);
            Assert.Contains("run one", File.ReadAllText(firstFile));
            Assert.DoesNotContain("run two", File.ReadAllText(firstFile));
            Assert.Contains("run two", File.ReadAllText(second));
        }
        finally
        {
            Directory.Delete(dataPath, true);
        }
    }

    private static string RunOnce(string dataPath, string text)
    {
        // Clears the static state so that the call behaves like a newly started client. The reset
        // in the finally block keeps this run's state from later tests.
        ClientRuntime.ResetForTests();
        try
        {
            using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true, dataPath: dataPath);
            Freeze();
            Debuger.LogError(text);
            // The name is read here because the reset that follows may clear it.
            return Debuger.strFileName;
        }
        finally
        {
            ClientRuntime.ResetForTests();
        }
    }

    [Fact]
    public void EightThreadsLoggingLoseAndRepeatNoLine()
    {
        using var client = new TestClient();
        Freeze();
        // Eight threads with 250 lines each make 2000 lines, half errors and half progress.
        const int perThread = 250;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Each text is unique, so the repeat filter drops none and a missing line means a
                // lost one.
                if (i % 2 == 0) Debuger.LogError($"t{t} e{i}");
                else Debuger.PrintLog($"t{t} p{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock into a failed check instead of an endless wait.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        var lines = FileLines().Skip(5).Where(l => l.Length > 0).ToList();
        Assert.Equal(8 * perThread, lines.Count);
        var numbers = lines.Select(l => int.Parse(l[..l.IndexOf('.')])).ToList();
        // Compared in file order, without sorting: taking a number and writing its line must be
        // one step, or two threads could swap places.
        Assert.Equal(Enumerable.Range(1, 8 * perThread), numbers);
        var bodies = lines;
        // The end of the line is matched from the thread's "t" onward, so "t1 e10" is not taken
        // for "t1 e0".
        for (var t = 0; t < 8; t++)
            for (var i = 0; i < perThread; i++)
                Assert.Single(bodies, b => b.EndsWith($"t{t} {(i % 2 == 0 ? "e" : "p")}{i}", StringComparison.Ordinal));
    }

    [Fact]
    public void ProgressLinesAreUploadedTogetherWithTheStackAndNumberedAfresh()
    {
        using var client = new TestClient();
        var uploads = new List<string>();
        Debuger.actionUpdown = uploads.Add;
        Debuger.PrintLog("a");
        Debuger.PrintLog("b");
        // The last argument asks for the upload, which carries the two earlier lines along with
        // this one.
        Debuger.PrintLog("c", false, true);
        Debuger.PrintLog("d", false, true);
        Assert.Equal(2, uploads.Count);
        Assert.StartsWith("1.a\r\n2.b\r\n3.c\r\n\r\n", uploads[0]);
        // Behind the blank line comes the call stack, recognised by the name of this test method.
        Assert.Contains("ProgressLinesAreUploaded", uploads[0]);
        Assert.StartsWith("1.d\r\n", uploads[1]);
    }

    [Fact]
    public void TheProgressCacheIsBounded()
    {
        using var client = new TestClient();
        // Keeps the 5000 lines out of the file, while the cache still fills.
        Debuger.OnOff = false;
        var line = new string('x', 100);
        for (var i = 0; i < 5000; i++) Debuger.PrintLog(line);
        string? upload = null;
        Debuger.actionUpdown = s => upload = s;
        Debuger.PrintLog("last", false, true);
        Assert.NotNull(upload);
        // Takes the part before the first blank line, leaving out the stack, which the limit does
        // not cover.
        var cached = upload![..upload.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
        Assert.True(cached.Length <= Debuger.MaxCacheChars);
        // The number goes on counting lines already dropped, so the last of 5001 is still 5001.
        Assert.EndsWith("5001.last", cached);
        // The cache must still begin with a numbered line, not in the middle of the text of one
        // that was cut.
        Assert.Matches(@"^\d+\.x", cached);
    }

    [Fact]
    public void WithTheSwitchOffNothingIsWrittenButProgressIsStillCachedAndUploaded()
    {
        using var client = new TestClient();
        Debuger.OnOff = false;
        var uploads = new List<string>();
        Debuger.actionUpdown = uploads.Add;
        Debuger.LogError("err");
        Debuger.PrintLog("p", false, true);
        Assert.Equal("", Debuger.strFileName);
        // Either the folder was never made or it is empty; both mean that no file was written.
        Assert.False(Directory.Exists(Debuger.LogSavePath) && Directory.EnumerateFiles(Debuger.LogSavePath).Any());
        // The error is uploaded as well as the flagged progress line, so two arrive.
        Assert.Equal(2, uploads.Count);
    }

    [Fact]
    public void PlainWarningAndExceptionLogsLeaveNoTrace()
    {
        using var client = new TestClient();
        var uploads = new List<string>();
        Debuger.actionUpdown = uploads.Add;
        Debuger.Log("plain");
        Debuger.LogWarning("warn");
        Debuger.LogException(new InvalidOperationException("ex"));
        Debuger.LogWarningFormat("{0}", 1);
        Assert.Empty(client.Engine.Log.Lines);
        Assert.Equal("", Debuger.strFileName);
        Assert.Empty(uploads);
    }

    /// <summary>
    /// The cases vary the form around the secret: a query string, JSON with text and numbers, plain
    /// "name: value", nested arrays and objects, and JSON cut off before its closing bracket.
    /// </summary>
    [Theory]
    [InlineData("login ok token=abc123&uid=9", "token=abc123")]
    [InlineData("{\"uid\":\"9\",\"sign\":\"f00dfeed\"}", "f00dfeed")]
    [InlineData("password: hunter2", "hunter2")]
    [InlineData("cipher key=0x1234ABCD set", "0x1234ABCD")]
    [InlineData("{\"accessToken\": 987654}", "987654")]
    [InlineData("{\"aid\":5,\"openid\":\"open-777\"}", "open-777")]
    [InlineData("{\"errcode\":0,\"msg\":\"acct-data\"}", "acct-data")]
    [InlineData("{\"token\":[\"head\",20202],\"uid\":1}", "20202")]
    [InlineData("{\"token\":{\"v\":\"inner-secret\",\"n\":[1,\"]\"]},\"uid\":1}", "inner-secret")]
    [InlineData("{\"token\":[\"cut-off-secret\",", "cut-off-secret")]
    public void SecretsNeverReachTheFileTheConsoleOrTheUpload(string message, string secret)
    {
        using var client = new TestClient();
        var uploads = new List<string>();
        Debuger.actionUpdown = uploads.Add;
        Debuger.LogError(message);
        Debuger.PrintLog(message + " progress", false, true);
        Assert.DoesNotContain(secret, File.ReadAllText(Debuger.strFileName));
        Assert.All(uploads, u => Assert.DoesNotContain(secret, u));
        Assert.All(client.Errors, e => Assert.DoesNotContain(secret, e));
        // The mask must be there, which shows that the message was written with the secret
        // replaced and not simply left out.
        Assert.Contains(LogRedactor.Mask, File.ReadAllText(Debuger.strFileName));
    }

    /// <summary>
    /// The whole value gives way to one quoted mask, even a number, null or nested object, so the
    /// result stays valid JSON. The second case has a closing brace inside a string, which must not
    /// end the value early. Spacing and other fields stay as they were.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"abc\",\"uid\":9}", "{\"token\":\"***\",\"uid\":9}")]
    [InlineData("{\"token\": [\"a\", 2, {\"b\": \"}\"}], \"uid\": 9}", "{\"token\": \"***\", \"uid\": 9}")]
    [InlineData("{\"token\":{\"k\":[1,2]},\"sign\":7,\"uid\":9}", "{\"token\":\"***\",\"sign\":\"***\",\"uid\":9}")]
    [InlineData("{\"token\":null,\"uid\":true}", "{\"token\":\"***\",\"uid\":true}")]
    [InlineData("[{\"token\":[1]},{\"token\":[2]}]", "[{\"token\":\"***\"},{\"token\":\"***\"}]")]
    public void AJsonTokenIsMaskedWholeWhateverItsTypeAndTheRestIsKept(string text, string logged)
    {
        Assert.Equal(logged, LogRedactor.Redact(text));
    }

    [Fact]
    public void ATimerNameInTheTimerErrorFormatIsKept()
    {
        // Here "key:" comes before a timer's name, which a maintainer needs to see, unlike the
        // "key=" with a hex value that is masked above.
        Assert.Equal("key:loading error:boom", LogRedactor.Redact("key:loading error:boom"));
    }

    [Fact]
    public void AFileFailureGoesToTheConsoleOnly()
    {
        using var client = new TestClient();
        // The parent folder must exist before a plain file can take the place of the log folder.
        // Creating that folder then fails, and the failure must not reach the caller of LogError.
        Directory.CreateDirectory(AppConst.LoaclDataPath);
        File.WriteAllText(Debuger.LogSavePath, "a file where the folder should be");
        Debuger.LogError("cannot write");
        Assert.Contains(client.Errors, e => e == "cannot write");
        // The failure is reported beside the original message, not in place of it.
        Assert.Contains(client.Errors, e => e.Contains("IOException"));
    }
}
