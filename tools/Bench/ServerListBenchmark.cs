/*
 * Measures how long the client's login manager takes over one large server-list reply, with a bare
 * JSON parse of the same text as the baseline. Run builds the text once in memory and wraps it in
 * a single reply that each Handle call reuses, so no network time is counted. Both actions are
 * warmed in turn, then timed, and the kept list is checked before the figures are reported.
 */
using System.Text;
using System.Text.Json;
using Client.Account;
using Client.Net.Http;

namespace Bench;

/// <summary>A 5,000-server list reply handled (parsed, kept and sorted), against a plain parse of the same JSON.</summary>
public sealed class ServerListBenchmark : IBenchmark
{
    private const int Servers = 5_000;

    public string Name => "server-list";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var count = context.Quick ? 50 : Servers;
        var sb = new StringBuilder("{\"servers\":[");
        // The fixed seed gives the same list on every run, so figures from different runs compare
        // the same input.
        var rng = new Random(7);
        for (var i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            // Days stop at 28 so that each date is valid in whichever month is drawn below,
            // February included.
            var day = 1 + rng.Next(28);
            sb.Append("{\"serverId\":").Append(i + 1).Append(",\"playerCount\":").Append(rng.Next(3000))
              .Append(",\"status\":1,\"serverPort\":").Append(20000 + rng.Next(40000))
              .Append(",\"serverName\":\"Server ").Append(i + 1).Append("\",\"serverIp\":\"10.0.").Append(i / 250).Append('.').Append(i % 250)
              .Append("\",\"startdate\":\"2024-").Append((1 + rng.Next(12)).ToString("00")).Append('-').Append(day.ToString("00"))
              .Append(" 10:00:00\",\"region\":").Append(i % 7).Append(",\"regionName\":\"R").Append(i % 7).Append("\"}");
        }
        var text = sb.Append("]}").ToString();
        var reply = new HttpEvent((int)HttpEventType.HET_Svrlist, new HttpWebReply("http://bench/list", null, text, null, 200));
        var manager = LoginManager.Instance;
        var sink = 0L;

        void Handle() => manager.HandleHttpMessage_Event(reply);
        void Plain()
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var s in doc.RootElement.GetProperty("servers").EnumerateArray()) sink += s.GetProperty("serverId").GetInt32();
        }
        // Both warmed up alike (the tiered compiler settles over the first calls) before either is timed.
        for (var i = 0; i < (context.Quick ? 1 : 30); i++) { Handle(); Plain(); }
        var plain = context.TimePerCall(20, Plain);
        var handled = context.TimePerCall(20, Handle);
        GC.KeepAlive(sink);
        // The same reply has been handled many times by now, so a handler that appended instead of
        // replacing would fail here too.
        if (manager.GetServerList().Count != count) throw new InvalidOperationException("the list was not kept");

        context.Report.Add("server-list: 5,000-server reply handled and sorted", handled * 1e3, "ms", plain * 1e3, "<= 2x baseline (plain parse)");
    }
}
