using System.Globalization;

namespace Morva.Engine;

/// <summary>
/// Input replayed from a text file (<c>--input-script FILE</c>), so a run can walk through screens
/// without a person. One event per line, at a frame number (1 is the first frame); <c>#</c> starts
/// a comment:
/// <code>
/// 300 move 480 300      pointer to window pixel (480, 300), origin at the window's top-left
/// 301 down Mouse0       press a key or mouse button (KeyCode names)
/// 302 up Mouse0         release it
/// 310 click 480 300     move there, press Mouse0 at 310 and release it at 311
/// 320 key Escape        press at 320, release at 321
/// 330 type hello 世界    the rest of the line is typed as text
/// </code>
/// While a script runs the real pointer is ignored: the pointer and mouse buttons are the script's
/// alone. Keys the script holds stay held whatever the keyboard does. Main thread only.
/// </summary>
public sealed class InputScript
{
    private enum Kind { Move, Down, Up, Type }

    private readonly record struct Event(int Frame, Kind Kind, KeyCode Key, float X, float Y, string Text);

    private readonly Event[] _events;
    private readonly HashSet<KeyCode> _held = new();
    private int _next;
    private float _x, _y;

    private InputScript(Event[] events) => _events = events;

    /// <summary>How many events the script holds (a click or key counts twice).</summary>
    public int Count => _events.Length;

    /// <summary>Reads a script file; a missing file or a bad line throws <see cref="ArgumentException"/> naming it.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"the input script {path} cannot be read: {e.Message}", nameof(path), e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses a script; a bad line throws <see cref="ArgumentException"/> with its line number.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            int hash = line.IndexOf('#');
            // A typed text keeps its own '#'.
            if (hash >= 0 && !IsTypeLine(line)) line = line[..hash];
            if (line.Trim().Length == 0) continue;
            try
            {
                ParseLine(line.TrimStart(), events);
            }
            catch (FormatException e)
            {
                throw new ArgumentException($"{source}, line {i + 1}: {e.Message}", nameof(text));
            }
        }
        // Stable: events of one frame keep the order they were written in.
        return new InputScript(events.OrderBy(e => e.Frame).ToArray());
    }

    private static bool IsTypeLine(string line)
    {
        var words = line.TrimStart().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        return words.Length >= 2 && words[1] == "type";
    }

    private static void ParseLine(string line, List<Event> events)
    {
        var words = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) throw new FormatException($"'{line}' needs a frame number and an event");
        int frame = Frame(words[0]);
        string rest = words.Length > 2 ? words[2] : "";
        switch (words[1])
        {
            case "move":
                var (x, y) = Point(rest);
                events.Add(new Event(frame, Kind.Move, KeyCode.None, x, y, ""));
                break;
            case "click":
                var (cx, cy) = Point(rest);
                events.Add(new Event(frame, Kind.Move, KeyCode.None, cx, cy, ""));
                events.Add(new Event(frame, Kind.Down, KeyCode.Mouse0, 0, 0, ""));
                events.Add(new Event(frame + 1, Kind.Up, KeyCode.Mouse0, 0, 0, ""));
                break;
            case "down":
                events.Add(new Event(frame, Kind.Down, Key(rest), 0, 0, ""));
                break;
            case "up":
                events.Add(new Event(frame, Kind.Up, Key(rest), 0, 0, ""));
                break;
            case "key":
                var key = Key(rest);
                events.Add(new Event(frame, Kind.Down, key, 0, 0, ""));
                events.Add(new Event(frame + 1, Kind.Up, key, 0, 0, ""));
                break;
            case "type":
                if (rest.Length == 0) throw new FormatException("type needs a text");
                events.Add(new Event(frame, Kind.Type, KeyCode.None, 0, 0, rest));
                break;
            default:
                throw new FormatException($"unknown event '{words[1]}' (move, down, up, click, key or type)");
        }
    }

    private static int Frame(string word)
    {
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"'{word}' is not a frame number (1 or more)");
        return frame;
    }

    private static (float X, float Y) Point(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            throw new FormatException($"'{text}' is not a point 'x y' in window pixels");
        return (x, y);
    }

    private static KeyCode Key(string text)
    {
        string name = text.Trim();
        if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse(name, ignoreCase: false, out KeyCode key) || key == KeyCode.None)
            throw new FormatException($"'{name}' is not a key name");
        return key;
    }

    /// <summary>
    /// Puts this frame's scripted input over what the window polled into <paramref name="input"/>:
    /// the pointer and the mouse buttons are replaced by the script's, then the events of
    /// <paramref name="frame"/> are applied. <paramref name="windowHeight"/> turns the script's
    /// top-left window pixels into the engine's bottom-up screen coordinates.
    /// </summary>
    public void Apply(InputState input, int frame, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var button in MouseButtons) input.Override(button, _held.Contains(button));
        foreach (var key in _held) input.Override(key, held: true);
        for (; _next < _events.Length && _events[_next].Frame <= frame; _next++)
        {
            var e = _events[_next];
            switch (e.Kind)
            {
                case Kind.Move:
                    _x = e.X;
                    _y = e.Y;
                    break;
                case Kind.Down:
                    _held.Add(e.Key);
                    input.KeyDown(e.Key);
                    TypeControl(input, e.Key);
                    break;
                case Kind.Up:
                    _held.Remove(e.Key);
                    input.KeyUp(e.Key);
                    break;
                case Kind.Type:
                    foreach (char c in e.Text) input.Type(c);
                    break;
            }
        }
        input.MoveMouse(_x, windowHeight - _y);
    }

    // As the window does: the keys that edit text also type their control character.
    private static void TypeControl(InputState input, KeyCode key)
    {
        if (key == KeyCode.Backspace) input.Type('\b');
        else if (key is KeyCode.Return or KeyCode.KeypadEnter) input.Type('\n');
    }

    private static readonly KeyCode[] MouseButtons = [KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2];
}
