namespace Vortello.Content.Courses;

/// <summary>A sky: colours, fog and the sun. Its sun is brighter (by intensity) than the scene's (1.1) so it is the one used.</summary>
public sealed record CourseSky(string Top, string Bottom, string Fog, string Ambient, string Sun, double SunIntensity, double[] SunRotation,
    double? FogStart = null, double? FogEnd = null);

/// <summary>
/// How a course looks: high over the sea (sea, islands, clouds and pillars) or on the ground (grass,
/// trees, buildings of a style), its road colours and, when it has one, its own sky.
/// </summary>
public sealed record CourseLook(bool Sea, string Road, string Edge = "#E8E8E8", CourseSky? Sky = null,
    string SeaColor = "", string Island = "", string Top = "", string Cloud = "#FFFFFF", bool Spires = false, string Pillar = "#8A8F98",
    string? Snow = "#F2F5F8", string Ground = "", string Style = "park");

/// <summary>The named looks a course file may ask for.</summary>
public static class CourseLooks
{
    private static readonly CourseSky Sunset = new("#2C3A7A", "#F7A35C", "#EE9A66", "#6E5560", "#FFB878", 1.2, [-14, 70, 0]);
    private static readonly CourseSky Dawn = new("#5F86CC", "#FFD7B0", "#F4D3B8", "#756E82", "#FFE2BC", 1.15, [-18, -65, 0]);
    private static readonly CourseSky Storm = new("#4B535E", "#939CA6", "#8A929B", "#6F7781", "#B9C0C8", 1.15, [-60, 20, 0], 70, 420);
    private static readonly CourseSky Night = new("#060B22", "#22305A", "#1A2444", "#3A4466", "#6675A8", 1.15, [-40, -30, 0], 90, 520);
    private static readonly CourseSky Desert = new("#2A74CF", "#F2E1BC", "#E8D4AA", "#857459", "#FFF1D2", 1.3, [-62, 40, 0]);
    private static readonly CourseSky Aurora = new("#1A0B38", "#3FA58E", "#2D5E66", "#4A4A70", "#9FB6E8", 1.15, [-35, 120, 0], 120, 700);
    private static readonly CourseSky Golden = new("#3C6FC0", "#FFE3A0", "#F6DCA0", "#7A6E62", "#FFD58A", 1.25, [-24, 150, 0]);
    private static readonly CourseSky Autumn = new("#5C8CCB", "#E8DCC8", "#DCCFB8", "#756A60", "#FFE6C0", 1.15, [-30, -40, 0]);
    private static readonly CourseSky Snow = new("#86A9D6", "#EEF3F8", "#E4EBF2", "#8C94A6", "#FFFFFF", 1.2, [-35, 30, 0], 80, 450);

    /// <summary>Whether the sky is the night one (street lamps light the traffic streets and the railings).</summary>
    public static bool IsNight(CourseLook look) => ReferenceEquals(look.Sky, Night);

    public static readonly IReadOnlyDictionary<string, CourseLook> All = new Dictionary<string, CourseLook>(StringComparer.Ordinal)
    {
        // High over the sea.
        ["clear sea"] = new(true, "#C0392B", "#FFFFFF", null, "#1F6FA3", "#7C6A55", "#4E8F3A", Snow: null),
        ["clear sea violet"] = new(true, "#6A5ACD", "#FFFFFF", null, "#1F6FA3", "#7C6A55", "#4E8F3A", Snow: null),
        ["sunset sea"] = new(true, "#E67E22", "#FFFFFF", Sunset, "#2B4C7E", "#8A5A3C", "#C87F4A", "#FFD9B8"),
        ["dawn sea"] = new(true, "#16A085", "#FFFFFF", Dawn, "#3A7CA5", "#7C6A55", "#5FA04E", "#FFEBD6"),
        ["storm sea"] = new(true, "#34495E", "#F2C230", Storm, "#34505E", "#4E5258", "#6E7A6A", "#C5CCD3"),
        ["night sea"] = new(true, "#8E44AD", "#F2F2F2", Night, "#0E1A33", "#2A2E3A", "#3E4A5E", "#5A6684"),
        ["desert mesa"] = new(true, "#C0392B", "#FFF2D0", Desert, "#D8B07A", "#B0603A", "#C98A52", "#FFFFFF", Spires: true, Pillar: "#B07A4A"),
        ["aurora sea"] = new(true, "#2C3E50", "#7CF3C8", Aurora, "#0F2A3A", "#2A3346", "#3A6A6A", "#6A8AB0", Pillar: "#4A5268"),
        ["golden sea"] = new(true, "#D4AC0D", "#1F1F24", Golden, "#2E78B7", "#8A6A4A", "#6FA35A", "#FFF4DA", Pillar: "#B0A08A"),
        // On the ground.
        ["green park"] = new(false, "#4A4F58", Ground: "#5E9C48", Style: "park"),
        ["autumn suburb"] = new(false, "#4A4F58", Sky: Autumn, Ground: "#8F9A4A", Style: "autumn"),
        ["storm harbour"] = new(false, "#3E444C", Sky: Storm, Ground: "#6F7A80", Style: "harbour"),
        ["desert highway"] = new(false, "#3B3B3F", Sky: Desert, Ground: "#D9BF8C", Style: "desert"),
        ["night city"] = new(false, "#2E3238", Sky: Night, Ground: "#24303A", Style: "city"),
        ["snow pass"] = new(false, "#5A6068", Sky: Snow, Ground: "#EEF2F6", Style: "snow"),
        ["sunset yard"] = new(false, "#45474D", Sky: Sunset, Ground: "#7D7A62", Style: "yard"),
        ["golden park"] = new(false, "#4A4F58", Sky: Golden, Ground: "#6FA35A", Style: "park"),
    };
}
