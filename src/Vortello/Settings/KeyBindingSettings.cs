using System.Text.Json;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Prefs;

namespace Vortello.Settings;

/// <summary>
/// The player's key and pad bindings for every driving and HUD action, kept in the preference store
/// under "Desktop.Bindings" as the actions that differ from the defaults. <see cref="Effective"/> is
/// the table the hosts feed input through: the content's (or built-in) table with the player's
/// changes laid over it. A stored text that cannot be read is dropped with one log line, and the
/// defaults are used.
/// </summary>
public static class KeyBindingSettings
{
    public const string Key = DesktopSettings.Prefix + "Bindings";

    /// <summary>The actions a player can rebind, in the order the settings panel lists them.</summary>
    public static readonly (string Action, string Label)[] Actions =
    [
        (InputBindings.Gas, "Accelerate"),
        (InputBindings.Brake, "Brake / reverse"),
        (InputBindings.SteerLeft, "Steer left"),
        (InputBindings.SteerRight, "Steer right"),
        (InputBindings.Handbrake, "Handbrake"),
        (InputBindings.Boost, "Boost (NOS)"),
        (InputBindings.CameraMode, "Camera"),
        (InputBindings.Retry, "Retry"),
        (InputBindings.Restart, "Restart level"),
        (InputBindings.Pause, "Pause"),
        (InputBindings.Skip, "Skip intro"),
        (InputBindings.LifterZ, "Lifter: raise"),
        (InputBindings.LifterX, "Lifter: lower"),
        (InputBindings.LifterV, "Lifter: load / unload"),
        (InputBindings.Screenshot, "Screenshot"),
    ];

    /// <summary>Keys the window keeps for itself whatever the bindings say; they cannot be bound.</summary>
    public static readonly (Key Key, string Use)[] WindowKeys =
    [
        (Engine.Input.Key.F10, "the frame counter"),
        (Engine.Input.Key.F11, "fullscreen"),
    ];

    /// <summary>The screenshot action's default key, which no other action may share while it has it.</summary>
    public const Key ScreenshotDefaultKey = Engine.Input.Key.F12;

    /// <summary>What the window does with <paramref name="key"/>, or null when the key is free to bind.</summary>
    public static string? WindowUseOf(Key key)
    {
        foreach (var (k, use) in WindowKeys) if (k == key) return use;
        return null;
    }

    /// <summary>Why <paramref name="key"/> cannot become <paramref name="action"/>'s, or null when it can.</summary>
    public static string? RefusalOf(string action, Key key)
    {
        if (WindowUseOf(key) is { } use) return use;
        if (key == ScreenshotDefaultKey && action != InputBindings.Screenshot && Of(InputBindings.Screenshot).Keys.Contains(key)) return "screenshots";
        return null;
    }

    /// <summary>The running engine's table before the player's changes (the content's, else the built-in one).</summary>
    public static InputBindings Base
    {
        get
        {
            if (!EngineCore.HasCurrent) return WithScreenshot(InputBindings.CreateDefault());
            var e = EngineCore.Current;
            var session = RunState.Of<BindingsRun>(e);
            return session.baseBindings ??= WithScreenshot(Copy(e.Bindings));
        }
    }

    /// <summary>The table in use: <see cref="Base"/> with the stored changes applied. Rebuilt after every change.</summary>
    public static InputBindings Effective
    {
        get
        {
            if (!EngineCore.HasCurrent) return Build(Base, null);
            var session = RunState.Current<BindingsRun>();
            if (session.effectiveBindings == null || session.effectiveBindingsVersion != DesktopSettings.Version)
            {
                var b = Base;
                session.effectiveBindings = Build(b, EngineCore.Current.Prefs);
                session.effectiveBindingsVersion = DesktopSettings.Version;
            }
            return session.effectiveBindings;
        }
    }

    /// <summary>Hands <see cref="Effective"/> to the running engine, whose frame step reads the devices through it.</summary>
    public static void Push()
    {
        if (!EngineCore.HasCurrent) return;
        var table = Effective;
        var e = EngineCore.Current;
        if (!ReferenceEquals(e.Bindings, table)) e.Bindings = table;
    }

    /// <summary>The keys and pad buttons of <paramref name="action"/> now.</summary>
    public static (IReadOnlyList<Key> Keys, IReadOnlyList<PadButton> Pads) Of(string action)
    {
        var b = Effective.FindButton(action);
        return b == null ? ([], []) : (b.keys, b.padButtons);
    }

    /// <summary>Binds <paramref name="action"/> to the one key <paramref name="key"/> (its pad buttons stay).</summary>
    public static void BindKey(string action, Key key)
    {
        var changes = Stored();
        var (_, pads) = Of(action);
        changes[action] = ([key], [.. pads]);
        Store(changes);
    }

    /// <summary>Binds <paramref name="action"/> to the one pad button <paramref name="pad"/> (its keys stay).</summary>
    public static void BindPad(string action, PadButton pad)
    {
        var changes = Stored();
        var (keys, _) = Of(action);
        changes[action] = ([.. keys], [pad]);
        Store(changes);
    }

    /// <summary>Every action back to the default keys and pad buttons.</summary>
    public static void ResetToDefaults()
    {
        if (!EngineCore.HasCurrent) return;
        EngineCore.Current.Prefs.DeleteKey(Key);
        DesktopSettings.Changed();
    }

    /// <summary>
    /// Other rebindable actions that share a key or pad button with <paramref name="action"/>. A share
    /// the default table already has is meant (skipping the intro and steering right never happen at
    /// the same time) and does not count.
    /// </summary>
    public static List<string> ConflictsOf(string action)
    {
        var list = new List<string>();
        var (keys, pads) = Of(action);
        var mine = Base.FindButton(action);
        foreach (var (other, _) in Actions)
        {
            if (other == action) continue;
            var (ok, op) = Of(other);
            var theirs = Base.FindButton(other);
            bool clash = false;
            foreach (var k in keys)
                if (ok.Contains(k) && !(mine != null && theirs != null && mine.keys.Contains(k) && theirs.keys.Contains(k))) clash = true;
            foreach (var p in pads)
                if (op.Contains(p) && !(mine != null && theirs != null && mine.padButtons.Contains(p) && theirs.padButtons.Contains(p))) clash = true;
            if (clash) list.Add(other);
        }
        return list;
    }

    public static string LabelOf(string action)
    {
        foreach (var (a, label) in Actions) if (a == action) return label;
        return action;
    }

    private static InputBindings Build(InputBindings from, PreferenceStore? store)
    {
        var copy = Copy(from);
        if (store == null) return copy;
        foreach (var (action, (keys, pads)) in Read(store))
        {
            var b = copy.FindButton(action);
            if (b == null) continue;
            b.keys = [.. keys];
            b.padButtons = [.. pads];
        }
        return copy;
    }

    // A content table written before the screenshot action had one still takes pictures on F12.
    private static InputBindings WithScreenshot(InputBindings t)
    {
        if (t.FindButton(InputBindings.Screenshot) == null)
            t.buttons.Add(new ButtonBinding { name = InputBindings.Screenshot, keys = [ScreenshotDefaultKey] });
        return t;
    }

    private static InputBindings Copy(InputBindings t)
    {
        var c = new InputBindings();
        foreach (var b in t.buttons)
            c.buttons.Add(new ButtonBinding { name = b.name, keys = [.. b.keys], padButtons = [.. b.padButtons], padAxis = b.padAxis, axisThreshold = b.axisThreshold });
        c.axes.AddRange(t.axes);
        return c;
    }

    private static Dictionary<string, (List<Key> Keys, List<PadButton> Pads)> Stored() =>
        EngineCore.HasCurrent ? Read(EngineCore.Current.Prefs) : new();

    /// <summary>The stored changes; an unreadable text reads as none (reported once per run).</summary>
    private static Dictionary<string, (List<Key> Keys, List<PadButton> Pads)> Read(PreferenceStore store)
    {
        var result = new Dictionary<string, (List<Key>, List<PadButton>)>(StringComparer.Ordinal);
        string text = store.GetString(Key, "");
        if (text.Length == 0) return result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (FindAction(p.Name) == null) continue;
                var keys = new List<Key>();
                var pads = new List<PadButton>();
                foreach (var k in p.Value.GetProperty("keys").EnumerateArray())
                    if (Enum.TryParse<Key>(k.GetString(), out var key) && key is > Engine.Input.Key.None and < Engine.Input.Key.Count && WindowUseOf(key) == null) keys.Add(key);
                foreach (var b in p.Value.GetProperty("pad").EnumerateArray())
                    if (Enum.TryParse<PadButton>(b.GetString(), out var pad) && pad is > PadButton.None and < PadButton.Count) pads.Add(pad);
                result[p.Name] = (keys, pads);
            }
            // While the screenshot action keeps its default key, no other action may have it too.
            bool shotHoldsDefault = result.TryGetValue(InputBindings.Screenshot, out var shot)
                ? shot.Item1.Contains(ScreenshotDefaultKey)
                : Base.FindButton(InputBindings.Screenshot)?.keys.Contains(ScreenshotDefaultKey) == true;
            if (shotHoldsDefault)
                foreach (var (action, (keys, _)) in result)
                    if (action != InputBindings.Screenshot) keys.Remove(ScreenshotDefaultKey);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            if (RunState.CurrentOrNull<BindingsRun>() is { brokenBindingsReported: false } session)
            {
                session.brokenBindingsReported = true;
                EngineCore.Current.Log.Warning("Settings: the stored key bindings could not be read; using the default keys and buttons.");
            }
            result.Clear();
        }
        return result;
    }

    private static void Store(Dictionary<string, (List<Key> Keys, List<PadButton> Pads)> changes)
    {
        if (!EngineCore.HasCurrent) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (action, (keys, pads)) in changes)
            {
                w.WriteStartObject(action);
                w.WriteStartArray("keys");
                foreach (var k in keys) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
                w.WriteStartArray("pad");
                foreach (var p in pads) w.WriteStringValue(p.ToString());
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        EngineCore.Current.Prefs.SetString(Key, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        DesktopSettings.Changed();
    }

    private static string? FindAction(string name)
    {
        foreach (var (a, _) in Actions) if (a == name) return a;
        return null;
    }

    /// <summary>A short name of a key as a hint shows it ("W", "Up", "Space", "Shift").</summary>
    public static string KeyName(Key k) => k switch
    {
        Engine.Input.Key.LeftShift or Engine.Input.Key.RightShift => "Shift",
        Engine.Input.Key.LeftControl or Engine.Input.Key.RightControl => "Ctrl",
        Engine.Input.Key.LeftAlt or Engine.Input.Key.RightAlt => "Alt",
        Engine.Input.Key.Escape => "Esc",
        >= Engine.Input.Key.Digit0 and <= Engine.Input.Key.Digit9 => ((int)(k - Engine.Input.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>A short name of a pad button ("A", "LB", "Start", "D-pad up").</summary>
    /// <summary>The family of the pad in hand (generic before any pad was seen).</summary>
    public static PadFamily Family => EngineCore.HasCurrent ? EngineCore.Current.Input.PadFamily : PadFamily.Generic;

    /// <summary>A pad button as the pad in hand labels it.</summary>
    public static string PadName(PadButton p) => PadGlyphs.Button(p, Family);

    /// <summary>The pad's analog control of an action that has one (the triggers for the pedals, the stick for steering).</summary>
    public static string? PadAxisName(string action)
    {
        var b = Effective.FindButton(action);
        if (b == null || b.padAxis == PadAxis.None) return null;
        return b.padAxis switch
        {
            PadAxis.RightTrigger => PadGlyphs.Trigger(true, Family),
            PadAxis.LeftTrigger => PadGlyphs.Trigger(false, Family),
            PadAxis.LeftX => b.axisThreshold < 0 ? "Stick left" : "Stick right",
            _ => null,
        };
    }

    /// <summary>The hint text of an action for the keyboard ("W / Up") or the pad ("RT").</summary>
    public static string Hint(string action, bool pad)
    {
        var (keys, pads) = Of(action);
        var parts = new List<string>(3);
        if (pad)
        {
            var axis = PadAxisName(action);
            if (axis != null) parts.Add(axis);
            foreach (var p in pads) if (parts.Count < 2) parts.Add(PadName(p));
        }
        else
        {
            foreach (var k in keys) if (parts.Count < 2) parts.Add(KeyName(k));
        }
        return string.Join(" / ", parts);
    }
}

/// <summary>The host's table, the table with the player's changes, and whether a broken stored text was reported.</summary>
internal sealed class BindingsRun
{
    internal InputBindings? baseBindings;
    internal InputBindings? effectiveBindings;
    internal int effectiveBindingsVersion = -1;
    internal bool brokenBindingsReported;
}
