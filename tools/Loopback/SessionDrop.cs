using System.Globalization;

namespace Loopback;

/// <summary>Which way a message went, seen from the server.</summary>
public enum MessageWay
{
    Sent,
    Received,
}

/// <summary>
/// A planned cut of one session: once the session has sent (or received) the named message, or
/// from its start when none is named, and then <paramref name="Delay"/> has passed on the
/// server's clock (<see cref="LoopbackOptions.Clock"/>), the server closes the connection. A plan
/// is used once.
/// </summary>
public sealed record SessionDrop(TimeSpan Delay, byte Category = 0, short Id = 0, MessageWay Way = MessageWay.Sent, bool AfterMessage = false)
{
    /// <summary>Cut right after the session sent message <paramref name="category"/>/<paramref name="id"/>, or that long after it.</summary>
    public static SessionDrop AfterSent(byte category, short id, TimeSpan delay = default) => new(delay, category, id, MessageWay.Sent, true);

    /// <summary>Cut right after the session received message <paramref name="category"/>/<paramref name="id"/>, or that long after it.</summary>
    public static SessionDrop AfterReceived(byte category, short id, TimeSpan delay = default) => new(delay, category, id, MessageWay.Received, true);

    /// <summary>Cut this long after the session started.</summary>
    public static SessionDrop AfterStart(TimeSpan delay) => new(delay);

    /// <summary>Whether the message starts the plan's delay.</summary>
    public bool Matches(byte category, short id, MessageWay way) => AfterMessage && category == Category && id == Id && way == Way;

    /// <summary>
    /// Reads a plan from its text: "MS" (milliseconds after the start), "C/I" (right after the
    /// session sent message C/I) or "C/I+MS" (that long after it). Null for anything else.
    /// </summary>
    public static SessionDrop? Parse(string text)
    {
        const NumberStyles n = NumberStyles.None;
        var c = CultureInfo.InvariantCulture;
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        var head = plus < 0 ? text : text[..plus];
        var ms = 0;
        if (plus >= 0 && !int.TryParse(text[(plus + 1)..], n, c, out ms)) return null;
        var slash = head.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
            return plus < 0 && int.TryParse(head, n, c, out ms) ? AfterStart(TimeSpan.FromMilliseconds(ms)) : null;
        if (!byte.TryParse(head[..slash], n, c, out var category) || !short.TryParse(head[(slash + 1)..], n, c, out var id)) return null;
        return AfterSent(category, id, TimeSpan.FromMilliseconds(ms));
    }

    public override string ToString()
    {
        var ms = ((long)Delay.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        if (!AfterMessage) return ms + " ms after the start";
        var what = Category + "/" + Id + (Way == MessageWay.Sent ? " sent" : " received");
        return Delay > TimeSpan.Zero ? ms + " ms after " + what : "right after " + what;
    }
}
