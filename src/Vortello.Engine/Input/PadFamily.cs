namespace Vortello.Engine.Input;

/// <summary>The kind of pad in hand, for the names and symbols its buttons carry.</summary>
public enum PadFamily { Generic, Xbox, PlayStation, Nintendo }

/// <summary>Tells a pad's family from its mapping GUID (the USB vendor inside it) or, failing that, its name.</summary>
public static class PadFamilies
{
    /// <summary>The family of a pad; the GUID's vendor wins over the name when it is one of the three makers.</summary>
    public static PadFamily Detect(string? name, string? guid = null)
    {
        var byVendor = FromGuid(guid);
        return byVendor != PadFamily.Generic ? byVendor : FromName(name);
    }

    /// <summary>SDL GUIDs of USB and Bluetooth pads carry the vendor id little-endian in hex digits 8..11.</summary>
    public static PadFamily FromGuid(string? guid)
    {
        if (guid == null || guid.Length < 12) return PadFamily.Generic;
        var v = guid.AsSpan(8, 4);
        if (v.Equals("5e04", StringComparison.OrdinalIgnoreCase)) return PadFamily.Xbox;        // 045e
        if (v.Equals("4c05", StringComparison.OrdinalIgnoreCase)) return PadFamily.PlayStation; // 054c
        if (v.Equals("7e05", StringComparison.OrdinalIgnoreCase)) return PadFamily.Nintendo;    // 057e
        return PadFamily.Generic;
    }

    private static readonly (string Word, PadFamily Family)[] NameWords =
    [
        ("xbox", PadFamily.Xbox), ("x-box", PadFamily.Xbox), ("xinput", PadFamily.Xbox), ("microsoft", PadFamily.Xbox),
        ("playstation", PadFamily.PlayStation), ("dualshock", PadFamily.PlayStation), ("dualsense", PadFamily.PlayStation),
        ("ps3", PadFamily.PlayStation), ("ps4", PadFamily.PlayStation), ("ps5", PadFamily.PlayStation), ("sony", PadFamily.PlayStation),
        ("nintendo", PadFamily.Nintendo), ("switch", PadFamily.Nintendo), ("joy-con", PadFamily.Nintendo),
        ("pro controller", PadFamily.Nintendo), ("gamecube", PadFamily.Nintendo), ("wii", PadFamily.Nintendo),
    ];

    public static PadFamily FromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return PadFamily.Generic;
        foreach (var (word, family) in NameWords)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return family;
        return PadFamily.Generic;
    }
}

/// <summary>What a pad's buttons are called on the pad itself, by family (buttons are by position: A is the bottom one).</summary>
public static class PadGlyphs
{
    public static string Button(PadButton b, PadFamily f) => (b, f) switch
    {
        (PadButton.A, PadFamily.PlayStation) => "\u2715",
        (PadButton.B, PadFamily.PlayStation) => "\u25CB",
        (PadButton.X, PadFamily.PlayStation) => "\u25A1",
        (PadButton.Y, PadFamily.PlayStation) => "\u25B3",
        // The bottom and right buttons are B and A on these pads, the left and top ones Y and X.
        (PadButton.A, PadFamily.Nintendo) => "B",
        (PadButton.B, PadFamily.Nintendo) => "A",
        (PadButton.X, PadFamily.Nintendo) => "Y",
        (PadButton.Y, PadFamily.Nintendo) => "X",
        (PadButton.LeftShoulder, PadFamily.PlayStation) => "L1",
        (PadButton.RightShoulder, PadFamily.PlayStation) => "R1",
        (PadButton.LeftShoulder, PadFamily.Nintendo) => "L",
        (PadButton.RightShoulder, PadFamily.Nintendo) => "R",
        (PadButton.LeftShoulder, _) => "LB",
        (PadButton.RightShoulder, _) => "RB",
        (PadButton.Back, PadFamily.Xbox) => "View",
        (PadButton.Start, PadFamily.Xbox) => "Menu",
        (PadButton.Back, PadFamily.PlayStation) => "Share",
        (PadButton.Start, PadFamily.PlayStation) => "Options",
        (PadButton.Back, PadFamily.Nintendo) => "\u2212",
        (PadButton.Start, PadFamily.Nintendo) => "+",
        (PadButton.Back, _) => "Back",
        (PadButton.Start, _) => "Start",
        (PadButton.Guide, _) => "Home",
        (PadButton.LeftStick, PadFamily.Xbox) => "LS",
        (PadButton.RightStick, PadFamily.Xbox) => "RS",
        (PadButton.LeftStick, _) => "L3",
        (PadButton.RightStick, _) => "R3",
        (PadButton.DPadUp, _) => "D-pad up",
        (PadButton.DPadDown, _) => "D-pad down",
        (PadButton.DPadLeft, _) => "D-pad left",
        (PadButton.DPadRight, _) => "D-pad right",
        _ => b.ToString(),
    };

    public static string Trigger(bool right, PadFamily f) => f switch
    {
        PadFamily.PlayStation => right ? "R2" : "L2",
        PadFamily.Nintendo => right ? "ZR" : "ZL",
        _ => right ? "RT" : "LT",
    };
}
