using System.Globalization;
using System.Numerics;

namespace Engine.InputSystem;

/// <summary>
/// Input written down in advance and played into the host's input queue (<see cref="Input.Inject"/>)
/// as the frames pass: the hosts take it with --replay FILE, so a run can click a button at a known
/// frame, for tests and tools. One event a line, "FRAME VERB ARGS"; "#" starts a comment.
/// </summary>
/// <remarks>
/// <para>Verbs: <c>tap X Y</c> (down in that frame, up in the next), <c>down X Y [BUTTON]</c>,
/// <c>up X Y [BUTTON]</c>, <c>move X Y</c>, <c>key NAME</c> (pressed for one frame), <c>keydown NAME</c>,
/// <c>keyup NAME</c>, <c>text REST-OF-LINE</c>, <c>scroll DELTA</c>, and the fingers by id
/// (touch 0 is the mouse): <c>touchdown ID X Y</c>, <c>touchmove ID X Y</c>, <c>touchup ID X Y</c>. Positions are screen pixels
/// from the bottom-left, as <see cref="Input.PointerPosition"/> measures them; key names are those
/// of <see cref="Key"/>. Frame 1 is the first frame the host runs.</para>
/// <para>A line that cannot be read is refused with its number (<see cref="FormatException"/>).</para>
/// </remarks>
public sealed class InputReplay
{
    private readonly SortedDictionary<int, List<InputEvent>> _byFrame = new();

    public static InputReplay Load(string path) => Parse(File.ReadAllText(path));

    public static InputReplay Parse(string text)
    {
        var replay = new InputReplay();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            var hash = line.IndexOf('#');
            var body = (hash >= 0 ? line[..hash] : line).Trim();
            if (body.Length == 0) continue;
            var parts = body.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"replay line {number}: \"{line}\" does not start with a frame number (1 or more) and a verb");
            var rest = parts.Length > 2 ? parts[2] : "";
            replay.Add(frame, Event(parts[1], rest, number, line));
        }
        return replay;
    }

    /// <summary>How many events are still to come.</summary>
    public int Pending => _byFrame.Values.Sum(l => l.Count);

    public void Add(int frame, InputEvent e)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new List<InputEvent>();
        list.Add(e);
    }

    /// <summary>Queues the events of <paramref name="frame"/> (and any earlier ones not yet fed) for that frame's start.</summary>
    public void Feed(int frame)
    {
        while (_byFrame.Count > 0)
        {
            var (first, events) = _byFrame.First();
            if (first > frame) return;
            foreach (var e in events) Input.Inject(e);
            _byFrame.Remove(first);
        }
    }

    private static InputEvent Event(string verb, string rest, int number, string line)
    {
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        Vector2 At() => args.Length >= 2 && Num(args[0], out var x) && Num(args[1], out var y)
            ? new Vector2(x, y)
            : throw Bad("needs a position X Y");
        int Button() => args.Length < 3 ? 0 : int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b < 3 ? b : throw Bad("a button is 0, 1 or 2");
        Key KeyArg() => args.Length == 1 && Enum.TryParse<Key>(args[0], ignoreCase: true, out var k) && !int.TryParse(args[0], out _) ? k : throw Bad("needs a key name");
        InputEvent Finger(PointerPhase phase) =>
            args.Length == 3 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                && Num(args[1], out var x) && Num(args[2], out var y)
                ? new InputEvent.Finger(id, phase, new Vector2(x, y))
                : throw Bad("needs a touch id and a position ID X Y");
        FormatException Bad(string what) => new($"replay line {number}: \"{line}\": {verb} {what}");

        return verb.ToLowerInvariant() switch
        {
            "tap" => new InputEvent.Tap(At()),
            "down" => new InputEvent.PointerDown(At(), Button()),
            "up" => new InputEvent.PointerUp(At(), Button()),
            "move" => new InputEvent.PointerMove(At()),
            "key" => new InputEvent.KeyPress(KeyArg()),
            "keydown" => new InputEvent.KeyDown(KeyArg()),
            "keyup" => new InputEvent.KeyUp(KeyArg()),
            "text" => new InputEvent.Text(rest),
            "touchdown" => Finger(PointerPhase.Began),
            "touchmove" => Finger(PointerPhase.Moved),
            "touchup" => Finger(PointerPhase.Ended),
            "scroll" => args.Length == 1 && Num(args[0], out var d) ? new InputEvent.Scroll(d) : throw Bad("needs a delta"),
            _ => throw new FormatException($"replay line {number}: \"{line}\": unknown verb \"{verb}\""),
        };
    }

    private static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
