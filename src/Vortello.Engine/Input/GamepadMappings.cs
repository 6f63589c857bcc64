using System.Globalization;
using Vortello.Engine.Logging;
using Vortello.Engine.Persistence;

namespace Vortello.Engine.Input;

/// <summary>A joystick as its driver reports it, before a mapping names its controls: axes -1..1, buttons, hats (bit 1 up, 2 right, 4 down, 8 left).</summary>
public sealed class RawJoystick
{
    public readonly float[] Axes = new float[16];
    public readonly bool[] Buttons = new bool[64];
    public readonly int[] Hats = new int[4];
}

/// <summary>
/// One line of an SDL game-controller mapping database: "GUID,name,a:b0,b:b1,...,platform:Linux,".
/// It says which raw button, axis or hat of one kind of pad is which control of the standard layout.
/// </summary>
public sealed class PadMapping
{
    private readonly List<(string Target, char Kind, int Index, int HatMask, int Half, bool Invert)> elements = new();

    public string Guid { get; private init; } = "";

    public string Name { get; private init; } = "";

    /// <summary>The platform the line is for ("Linux", "Windows", "Mac OS X", ...), or null for any.</summary>
    public string? Platform { get; private set; }

    /// <summary>The line as it was read, without its line ending.</summary>
    public string Line { get; private init; } = "";

    public PadFamily Family => PadFamilies.Detect(Name, Guid);

    // The longest line the window library's parser takes.
    private const int MaxLine = 1023;

    private static readonly Dictionary<string, PadButton> ButtonTargets = new(StringComparer.Ordinal)
    {
        ["a"] = PadButton.A,
        ["b"] = PadButton.B,
        ["x"] = PadButton.X,
        ["y"] = PadButton.Y,
        ["back"] = PadButton.Back,
        ["start"] = PadButton.Start,
        ["guide"] = PadButton.Guide,
        ["leftshoulder"] = PadButton.LeftShoulder,
        ["rightshoulder"] = PadButton.RightShoulder,
        ["leftstick"] = PadButton.LeftStick,
        ["rightstick"] = PadButton.RightStick,
        ["dpup"] = PadButton.DPadUp,
        ["dpdown"] = PadButton.DPadDown,
        ["dpleft"] = PadButton.DPadLeft,
        ["dpright"] = PadButton.DPadRight,
    };

    private static readonly Dictionary<string, PadAxis> AxisTargets = new(StringComparer.Ordinal)
    {
        ["leftx"] = PadAxis.LeftX,
        ["lefty"] = PadAxis.LeftY,
        ["rightx"] = PadAxis.RightX,
        ["righty"] = PadAxis.RightY,
        ["lefttrigger"] = PadAxis.LeftTrigger,
        ["righttrigger"] = PadAxis.RightTrigger,
    };

    /// <summary>Reads one line; null with <paramref name="error"/> saying what is wrong when it is not a mapping.</summary>
    public static PadMapping? Parse(string line, out string? error)
    {
        error = null;
        if (line.Length > MaxLine) { error = $"longer than {MaxLine} characters"; return null; }
        var fields = line.Split(',');
        if (fields.Length < 3) { error = "not GUID,name,mappings"; return null; }
        var guid = fields[0].Trim();
        if (guid.Length != 32 || !IsHex(guid)) { error = $"\"{Short(guid)}\" is not a 32-digit GUID"; return null; }
        var name = fields[1].Trim();
        if (name.Length == 0) { error = "no name"; return null; }
        var m = new PadMapping { Guid = guid.ToLowerInvariant(), Name = name, Line = line };
        for (int i = 2; i < fields.Length; i++)
        {
            var f = fields[i].Trim();
            if (f.Length == 0) continue;
            int colon = f.IndexOf(':');
            if (colon <= 0) { error = $"\"{Short(f)}\" is not key:value"; return null; }
            var key = f[..colon];
            var value = f[(colon + 1)..];
            if (key == "platform") { m.Platform = value; continue; }
            int outHalf = 0;
            if (key.Length > 1 && key[0] is '+' or '-') { outHalf = key[0] == '+' ? 1 : -1; key = key[1..]; }
            if (!ButtonTargets.ContainsKey(key) && !AxisTargets.ContainsKey(key)) continue; // hints, paddles, touchpads: not ours
            if (!TryParseSource(value, out var kind, out int index, out int mask, out int inHalf, out bool invert))
            {
                error = $"\"{Short(f)}\": {value} is not a button (b0), axis (a0) or hat (h0.1)";
                return null;
            }
            m.elements.Add((key, kind, index, mask, inHalf != 0 ? inHalf : outHalf, invert));
        }
        if (m.elements.Count == 0) { error = "maps no control"; return null; }
        return m;
    }

    private static bool TryParseSource(string v, out char kind, out int index, out int mask, out int half, out bool invert)
    {
        kind = ' ';
        index = mask = half = 0;
        invert = false;
        if (v.Length < 2) return false;
        int p = 0;
        if (v[0] is '+' or '-') { half = v[0] == '+' ? 1 : -1; p = 1; }
        if (v.EndsWith('~')) { invert = true; v = v[..^1]; }
        if (p >= v.Length) return false;
        kind = v[p];
        var rest = v[(p + 1)..];
        switch (kind)
        {
            case 'b':
            case 'a':
                return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < 256;
            case 'h':
                int dot = rest.IndexOf('.');
                return dot > 0 && int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out index)
                    && int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out mask) && index < 16;
            default:
                return false;
        }
    }

    /// <summary>Writes <paramref name="raw"/> into <paramref name="pad"/> as this mapping names it (sticks +Y up, triggers 0..1).</summary>
    public void Apply(RawJoystick raw, PadState pad)
    {
        pad.Clear();
        pad.Connected = true;
        pad.Name = Name;
        pad.Guid = Guid;
        foreach (var (target, kind, index, mask, half, invert) in elements)
        {
            float v = kind switch
            {
                'b' => index < raw.Buttons.Length && raw.Buttons[index] ? 1 : 0,
                'h' => index < raw.Hats.Length && (raw.Hats[index] & mask) != 0 ? 1 : 0,
                _ => index < raw.Axes.Length ? raw.Axes[index] : 0,
            };
            if (invert) v = -v;
            if (kind == 'a' && half != 0) v = MathF.Max(0, v * half);
            if (ButtonTargets.TryGetValue(target, out var button))
            {
                pad.Buttons[(int)button] |= v > 0.5f;
                continue;
            }
            var axis = AxisTargets[target];
            if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
                v = kind == 'a' && half == 0 ? InputBindings.NormalizeTrigger(v) : v;
            else if (axis is PadAxis.LeftY or PadAxis.RightY)
                v = -v; // the database's Y is down, ours up
            pad.Axes[(int)axis] = v;
        }
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static string Short(string s) => s.Length <= 24 ? s : s[..24] + "...";
}

/// <summary>
/// A mapping database: the shipped one, with the player's own copy laid over it. Lines that are not
/// mappings are left out and each is named in <see cref="Problems"/>, so one broken line in a
/// player's file costs that line alone.
/// </summary>
public sealed class GamepadMappings
{
    private readonly List<PadMapping> mappings = new();
    private readonly Dictionary<(string, string?), int> index = new();
    private readonly List<string> problems = new();

    /// <summary>The community database is about 0.6 MB; a file far larger is not a mapping list.</summary>
    private const long MaxFileBytes = 16 << 20;

    /// <summary>The file name of the database, in the content's Input folder and in the player's data folder.</summary>
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>
    /// The shipped database with the player's copy (if any) laid over it. Each line a file gets wrong
    /// is logged with its place and left out; an unreadable file is logged and skipped.
    /// </summary>
    public static GamepadMappings Load(string shippedPath, string userPath, Logger log)
    {
        var db = new GamepadMappings();
        foreach (var (path, mine) in new[] { (shippedPath, false), (userPath, true) })
        {
            if (!File.Exists(path))
            {
                if (!mine) log.Warning($"{path} is missing: pads the window library does not know will not work.");
                continue;
            }
            int before = db.problems.Count;
            try
            {
                // The player's copy lives in the data folder: read so that a pipe there cannot hold the start.
                byte[] bytes = SafeFile.ReadCapped(path, MaxFileBytes, out long size) ?? throw new IOException($"{size} bytes is more than a mapping database takes");
                db.Add(System.Text.Encoding.UTF8.GetString(bytes), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{path} could not be read ({e.Message}); its pad mappings are not used.");
                continue;
            }
            for (int i = before; i < db.problems.Count && i < before + 10; i++)
                log.Warning("Pad mapping left out: " + db.problems[i]);
            if (db.problems.Count - before > 10) log.Warning($"... and {db.problems.Count - before - 10} more lines of {path}.");
        }
        return db;
    }

    public IReadOnlyList<PadMapping> Mappings => mappings;

    /// <summary>"file, line N: what is wrong", one per line left out.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Adds every mapping line of <paramref name="text"/>; a later line for the same GUID and platform replaces an earlier one.</summary>
    public void Add(string text, string source)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // SDL's catch-all for XInput pads on Windows; the window library reads those pads itself.
            if (line.StartsWith("xinput,", StringComparison.OrdinalIgnoreCase)) continue;
            var m = PadMapping.Parse(line, out var error);
            if (m == null)
            {
                problems.Add($"{source}, line {n}: {error}");
                continue;
            }
            if (index.TryGetValue((m.Guid, m.Platform), out int old)) mappings[old] = m;
            else
            {
                index[(m.Guid, m.Platform)] = mappings.Count;
                mappings.Add(m);
            }
        }
    }

    /// <summary>The mapping of a pad by GUID, for <paramref name="platform"/> (or any platform).</summary>
    public PadMapping? Find(string guid, string? platform = null)
    {
        PadMapping? any = null;
        foreach (var m in mappings)
        {
            if (!m.Guid.Equals(guid, StringComparison.OrdinalIgnoreCase)) continue;
            if (m.Platform == platform) return m;
            if (m.Platform == null) any = m;
        }
        return any;
    }

    /// <summary>The mappings as one text for the window library, one line each.</summary>
    public string ToText() => string.Join("\n", mappings.Select(m => m.Line)) + "\n";
}
