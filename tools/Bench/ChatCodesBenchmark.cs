using System.Text;
using Client.UI;

namespace Bench;

/// <summary>
/// The chat-code conversion of a typical line (200 characters, 10 codes) and of a crafted 4 KB line
/// (500 codes among stray brackets and malformed payloads), each beside a plain builder copy of the
/// same text. The crafted line is 20 times longer; a pass that went quadratic would show as far
/// more than 20 times the cost.
/// </summary>
public sealed class ChatCodesBenchmark : IBenchmark
{
    public string Name => "chat-codes";

    private static readonly string[] s_codes = ["[emoticons:smile_1]", "[item:1001,3]", "[position:12,30,40]", "[videoicons:v_2]", "[requestteam:T##7##]"];

    internal static string Typical()
    {
        var sb = new StringBuilder();
        for (var i = 0; sb.Length < 200; i++)
        {
            if (i < 10) sb.Append(s_codes[i % s_codes.Length]);
            sb.Append(" 你好 ");
        }
        return sb.ToString(0, 200);
    }

    internal static string Crafted()
    {
        // 500 short codes (most of them items, some images and positions), stray brackets and malformed payloads between them
        string[] junk = ["[", "]", "[item:x]", "<a ", "[emoticons:a b]"];
        var sb = new StringBuilder();
        for (var i = 0; i < 500; i++)
        {
            sb.Append(i % 25 == 0 ? "[emoticons:a]" : i % 25 == 12 ? "[position:1]" : "[item:" + (char)('0' + i % 10) + "]");
            if (i % 25 == 5) sb.Append(junk[i / 25 % junk.Length]);
        }
        while (sb.Length < 4096) sb.Append(']');
        return sb.ToString();
    }

    private static string Copy(string s) => new StringBuilder(s.Length).Append(s).ToString();

    public void Run(BenchContext context)
    {
        var typical = Typical();
        var crafted = Crafted();
        context.Warm(() => ChatCodes.Convert(typical), () => ChatCodes.Convert(crafted));
        var t = context.TimePerCall(20_000, () => ChatCodes.Convert(typical));
        var tCopy = context.TimePerCall(20_000, () => Copy(typical));
        var c = context.TimePerCall(2_000, () => ChatCodes.Convert(crafted));
        var cCopy = context.TimePerCall(2_000, () => Copy(crafted));
        context.Report.Add($"chat-codes: typical line ({typical.Length} chars, 10 codes)", t * 1e6, "us", tCopy * 1e6, null);
        context.Report.Add($"chat-codes: crafted line ({crafted.Length} chars, 500 codes)", c * 1e6, "us", cCopy * 1e6, null);
        context.Report.Add("chat-codes: crafted / typical", c / t, "x", null, "<= 25x");
    }
}
