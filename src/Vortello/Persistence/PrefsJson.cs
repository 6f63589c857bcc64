using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vortello.Persistence;

/// <summary>
/// The stored text of <see cref="Prefs_Data"/>: one JSON object whose members are the stored fields,
/// named as the fields and in their declaration order. Dates are written in the round-trip form
/// ("O"), for example "2026-12-23T14:05:00.0000000+01:00".
/// </summary>
public static class PrefsJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    public static string Write(Prefs_Data p)
    {
        ArgumentNullException.ThrowIfNull(p);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("gameAudio", p.gameAudio);
            w.WriteBoolean("gameSound", p.gameSound);
            w.WriteNumber("soundVolume", Finite(p.soundVolume, 1.0f));
            w.WriteNumber("musicVolume", Finite(p.musicVolume, 0.4f));
            w.WriteNumber("goldCoins", p.goldCoins);
            w.WriteNumber("highScore", p.highScore);
            w.WriteBoolean("soundMute", p.soundMute);
            w.WriteBoolean("firstRun", p.firstRun);
            w.WriteBoolean("tutorialShowed", p.tutorialShowed);
            w.WriteBoolean("appRated", p.appRated);
            w.WriteBoolean("userConsent", p.userConsent);
            w.WriteNumber("lastSelectedGameMode", p.lastSelectedGameMode);
            w.WriteNumber("lastSelectedLevel_Mode1", p.lastSelectedLevel_Mode1);
            w.WriteNumber("lastSelectedLevel_Mode2", p.lastSelectedLevel_Mode2);
            Flags(w, "levelsUnlocked_Mode1", p.levelsUnlocked_Mode1);
            Numbers(w, "levelsStars_Mode1", p.levelsStars_Mode1);
            Flags(w, "levelsUnlocked_Mode2", p.levelsUnlocked_Mode2);
            Numbers(w, "levelsStars_Mode2", p.levelsStars_Mode2);
            w.WriteBoolean("mode2Unlocked", p.mode2Unlocked);
            w.WriteNumber("lastSelectedVehicle", p.lastSelectedVehicle);
            Flags(w, "vehiclesUnlocked", p.vehiclesUnlocked);
            w.WriteNumber("dailyRewardDay", p.dailyRewardDay);
            w.WriteString("nextDailyRewardTime", DateText(p.nextDailyRewardTime));
            w.WriteString("classicMode_unlockDateTime", DateText(p.classicMode_unlockDateTime));
            w.WriteNumber("scheduledNotificationId", p.scheduledNotificationId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>JSON has no NaN or infinity; such a value is written as the field's default so the save still happens.</summary>
    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    public static string DateText(DateTime d) => d.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The outcome of reading a stored text.</summary>
    public sealed class ReadResult
    {
        /// <summary>The record, or null when the text is not a JSON object at all.</summary>
        public Prefs_Data? Record { get; init; }

        /// <summary>Why the text could not be read, when <see cref="Record"/> is null.</summary>
        public string Error { get; init; } = "";

        /// <summary>Members that were present but had a value of the wrong kind; they keep their defaults.</summary>
        public List<string> SkippedMembers { get; } = new();

        /// <summary>Members named more than once; the last of each is kept, as at the store's top level.</summary>
        public List<string> DuplicateMembers { get; } = new();
    }

    /// <summary>
    /// Builds a fresh record with the defaults on construction and sets every field that has a
    /// member in <paramref name="text"/>; members that name no field are ignored.
    /// </summary>
    public static ReadResult Read(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return new ReadResult { Error = $"not valid JSON: {e.Message}" };
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new ReadResult { Error = $"expected a JSON object, found {doc.RootElement.ValueKind}" };
            var p = new Prefs_Data();
            var result = new ReadResult { Record = p };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(m.Name) && !result.DuplicateMembers.Contains(m.Name)) result.DuplicateMembers.Add(m.Name);
                if (!Apply(p, m.Name, m.Value)) result.SkippedMembers.Add(m.Name);
            }
            return result;
        }
    }

    /// <summary>Sets one field from one member; false when the value has the wrong kind.</summary>
    private static bool Apply(Prefs_Data p, string name, JsonElement v)
    {
        switch (name)
        {
            case "gameAudio": return Bool(v, ref p.gameAudio);
            case "gameSound": return Bool(v, ref p.gameSound);
            case "soundVolume": return Float(v, ref p.soundVolume);
            case "musicVolume": return Float(v, ref p.musicVolume);
            case "goldCoins": return Int(v, ref p.goldCoins);
            case "highScore": return Int(v, ref p.highScore);
            case "soundMute": return Bool(v, ref p.soundMute);
            case "firstRun": return Bool(v, ref p.firstRun);
            case "tutorialShowed": return Bool(v, ref p.tutorialShowed);
            case "appRated": return Bool(v, ref p.appRated);
            case "userConsent": return Bool(v, ref p.userConsent);
            case "lastSelectedGameMode": return Int(v, ref p.lastSelectedGameMode);
            case "lastSelectedLevel_Mode1": return Int(v, ref p.lastSelectedLevel_Mode1);
            case "lastSelectedLevel_Mode2": return Int(v, ref p.lastSelectedLevel_Mode2);
            case "levelsUnlocked_Mode1": return BoolArray(v, ref p.levelsUnlocked_Mode1);
            case "levelsStars_Mode1": return IntArray(v, ref p.levelsStars_Mode1);
            case "levelsUnlocked_Mode2": return BoolArray(v, ref p.levelsUnlocked_Mode2);
            case "levelsStars_Mode2": return IntArray(v, ref p.levelsStars_Mode2);
            case "mode2Unlocked": return Bool(v, ref p.mode2Unlocked);
            case "lastSelectedVehicle": return Int(v, ref p.lastSelectedVehicle);
            case "vehiclesUnlocked": return BoolArray(v, ref p.vehiclesUnlocked);
            case "dailyRewardDay": return Int(v, ref p.dailyRewardDay);
            case "nextDailyRewardTime": return Date(v, ref p.nextDailyRewardTime);
            case "classicMode_unlockDateTime": return Date(v, ref p.classicMode_unlockDateTime);
            case "scheduledNotificationId": return Int(v, ref p.scheduledNotificationId);
            // A name damaged into replacement characters (invalid UTF-8 in the file) was meant as a
            // field: report it so the text is kept. Other names that name no field are ignored.
            default: return !name.Contains('\uFFFD', StringComparison.Ordinal);
        }
    }

    private static bool Bool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    private static bool TryInt(JsonElement v, out int value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out value)) return true;
        // 3.0 is still the integer 3.
        if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        return false;
    }

    private static bool Int(JsonElement v, ref int field)
    {
        if (!TryInt(v, out int value)) return false;
        field = value;
        return true;
    }

    private static bool Float(JsonElement v, ref float field)
    {
        // A number beyond the float's range would become infinity, which no save can write.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        field = (float)d;
        return true;
    }

    private static bool Date(JsonElement v, ref DateTime field)
    {
        if (v.ValueKind != JsonValueKind.String) return false;
        if (!DateTime.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return false;
        field = d;
        return true;
    }

    private static bool BoolArray(JsonElement v, ref bool[] field)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var list = new bool[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            list[i++] = e.GetBoolean();
        }
        field = list;
        return true;
    }

    private static bool IntArray(JsonElement v, ref int[] field)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var list = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (!TryInt(e, out int value)) return false;
            list[i++] = value;
        }
        field = list;
        return true;
    }

    private static void Flags(Utf8JsonWriter w, string name, bool[] values)
    {
        w.WriteStartArray(name);
        foreach (var b in values) w.WriteBooleanValue(b);
        w.WriteEndArray();
    }

    private static void Numbers(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (var n in values) w.WriteNumberValue(n);
        w.WriteEndArray();
    }
}
