using System.Text.Json.Nodes;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>
/// Scenery pieces of a course: textured road dressing (railings, kerbs, pavements, lamp posts), islands,
/// cliffs, distant mountains and clouds, trees and buildings. Everything is static and drawn through the
/// batched renderer, so pieces share a few materials (the tiled textures) and carry colour per vertex.
/// </summary>
internal static class CourseScenery
{
    private const string Tex = "Pictures/Textures/";

    // The thin solids beside the road (railings, pavements, posts, trunks): they stop the car but cast no
    // baked shadow and do not push the chase camera in.
    public const int RoadsideLayer = 13;

    // World metres per texture repeat.
    public const double AsphaltTile = 6.0, ConcreteTile = 8.0, GrassTile = 12.0, WindowTile = 12.0;

    // How far the kerb's and the pavement's tops stand over the road.
    public const double KerbRise = 0.23, PavementRise = 0.15;

    public static JsonObject StaticMesh(string shape, double[] size, string color, bool unlit = false, string? texture = null)
    {
        var m = Mesh(shape, size, color);
        var f = Fields(m);
        f["isStatic"] = true;
        if (unlit) f["unlit"] = true;
        if (texture != null) f["texture"] = texture;
        return m;
    }

    public static JsonObject Solid(double[] size, double[]? center = null, double? friction = null) => CourseJson.Box(size, center, friction: friction);

    public static JsonObject Textured(string shape, double[] size, string color, string texture, double tile)
    {
        var m = StaticMesh(shape, size, color, texture: Tex + texture);
        Fields(m)["textureTiling"] = Round(1.0 / tile, 4);
        return m;
    }

    public static string Shade(string hex, double k)
    {
        var sb = new System.Text.StringBuilder("#");
        for (int i = 1; i <= 5; i += 2)
        {
            double v = Convert.ToInt32(hex.Substring(i, 2), 16);
            v = k <= 1 ? v * k : v + (255 - v) * (k - 1);
            int iv = (int)Math.Round(v, MidpointRounding.ToEven);
            sb.Append(Math.Max(0, Math.Min(255, iv)).ToString("X2"));
        }
        return sb.ToString();
    }

    private static double Reach(double outward, double turn, bool outer) =>
        outer ? outward * Math.Tan(Radians(Math.Abs(turn)) / 2) + 0.01 : 0.0;

    /// <summary>A striped lip and a railing along both edges of a high slab (slab-local). The lip carries
    /// the railing's collider, slippery so that a car scraping along it is turned back onto the road. On the
    /// outside of a bend the drawn lip and rails reach on to the joint's bisector; the collider is the slab's
    /// length here, and the course mitres it into the next slab's at every joint.</summary>
    public static List<JsonObject> MegaRails(double width, double thick, double length, double back = 0.0, double front = 0.0, double drop = 0.0)
    {
        var kids = new List<JsonObject>();
        var m = new CourseMesh();
        int posts = Math.Max(2, (int)(length / 3.0) + 1);
        foreach (int sx in new[] { -1, 1 })
        {
            double x = sx * (width / 2 + 0.18);
            for (int k = 0; k < posts; k++)
            {
                double z = -length / 2 + 0.15 + (length - 0.3) * k / (posts - 1);
                m.Box([x, thick / 2 + 0.75, z], [0.12, 1.1, 0.12], "#B9C0C8");
            }
            double b = Reach(Math.Abs(x) + 0.07, back, back * sx > 0), f = Reach(Math.Abs(x) + 0.07, front, front * sx > 0);
            m.Box([x, thick / 2 + 1.28, (b - f) / 2], [0.14, 0.1, length + b + f], "#E8EBEE");
            m.Box([x, thick / 2 + 0.8, (b - f) / 2], [0.08, 0.08, length + b + f], "#9AA2AB");
            var lip = Textured("Box", [0.36, 0.5, length], "#FFFFFF", "Stripes", 2.0);
            if (b != 0 || f != 0 || drop != 0)
                Stretch(Fields(lip), Reach(Math.Abs(x) + 0.18, back, back * sx > 0), Reach(Math.Abs(x) + 0.18, front, front * sx > 0), drop);
            kids.Add(Node(sx < 0 ? "LipL" : "LipR", [x, thick / 2 + 0.05, 0], comps: [lip, Solid([0.36, 1.6, length], [0, 0.5, 0], 0.2)], layer: RoadsideLayer));
        }
        kids.Add(Node("Railing", comps: [m.Renderer(isStatic: true)]));
        return kids;
    }

    /// <summary>Lengthens a drawn box by back m past its start (slab-local +z) and front m past its end, and lowers its top by drop m.</summary>
    public static void Stretch(JsonObject fields, double back, double front, double drop = 0.0)
    {
        var size = V(fields["size"]);
        var off = fields["offset"] is { } o ? V(o) : [0, 0, 0];
        fields["size"] = R(size[0], size[1] - drop, size[2] + back + front);
        fields["offset"] = R(off[0], off[1] - drop / 2, off[2] + (back - front) / 2);
    }

    /// <summary>Kerbs and pavements along both sides of a street-level slab (slab-local). One low box under
    /// the kerb and the pavement carries both; beside a slope or a raised stretch they are drawn only.</summary>
    public static List<JsonObject> ClassicKerbs(double width, double thick, double length, bool solidPavement = true)
    {
        var kids = new List<JsonObject>();
        foreach (var (sx, nm) in new[] { (-1, "L"), (1, "R") })
        {
            var kerb = Textured("Box", [0.36, 0.3, length], "#C9CDD2", "Concrete", 2.0);
            kids.Add(Node("Kerb" + nm, [sx * (width / 2 + 0.18), thick / 2 + 0.08, 0], comps: [kerb]));
            double y = thick / 2 + 0.04;
            double top = thick / 2 + PavementRise, bottom = -thick / 2;
            var pavement = Textured("Box", [3.0, top - bottom, length], "#B4B0A8", "Concrete", 3.0);
            Fields(pavement)["offset"] = R(0, (top + bottom) / 2 - y, 0);
            var comps = new List<JsonObject> { pavement };
            if (solidPavement) comps.Add(Solid([3.35, 0.6, length], [-sx * 0.175, -0.19, 0], 0.9));
            kids.Add(Node("Pavement" + nm, [sx * (width / 2 + 1.85), y, 0], comps: comps, layer: RoadsideLayer));
        }
        return kids;
    }

    /// <summary>Lengthens the drawn kerbs and pavements of a slab past its ends so that they meet the next
    /// slab's where the road turns, rises or falls, and further m on over the slabs that follow in line.</summary>
    public static void StretchKerbs(List<JsonObject> kids, double thick, (double Yaw, double Pitch) back, (double Yaw, double Pitch) front, double further = 0.0, double drop = 0.0)
    {
        foreach (var n in kids)
        {
            string name = Name(n);
            if (!name.StartsWith("Kerb", StringComparison.Ordinal) && !name.StartsWith("Pavement", StringComparison.Ordinal)) continue;
            var fields = Fields((JsonObject)n["components"]![0]!);
            var size = V(fields["size"]);
            var pos = V(n["position"]);
            bool right = pos[0] > 0;
            double outward = Math.Abs(pos[0]) + size[0] / 2;
            double depth = name.StartsWith("Kerb", StringComparison.Ordinal) ? KerbRise : thick + PavementRise;
            double ReachOf((double Yaw, double Pitch) turn)
            {
                bool outer = right ? turn.Yaw > 0 : turn.Yaw < 0;
                double e = outer ? outward * Math.Tan(Radians(Math.Abs(turn.Yaw)) / 2) : 0.0;
                return e + depth * Math.Tan(Radians(Math.Abs(turn.Pitch)) / 2) + 0.01;
            }
            double b = ReachOf(back), f = ReachOf(front) + further;
            var off = fields["offset"] is { } o ? V(o) : [0, 0, 0];
            fields["size"] = R(size[0], size[1] - drop, size[2] + b + f);
            fields["offset"] = R(off[0], off[1] - drop / 2, off[2] + (b - f) / 2);
        }
    }

    /// <summary>A street lamp on the pavement, its arm over the road and a glowing head.</summary>
    public static List<JsonObject> LampPost(int side, double width, double thick)
    {
        var m = new CourseMesh();
        double x = side * (width / 2 + 2.9);
        double top = thick / 2 + 6.2;
        m.Box([x, thick / 2 + 0.3, 0], [0.45, 0.6, 0.45], "#3A3D44");
        m.Box([x, thick / 2 + 3.2, 0], [0.18, 6.0, 0.18], "#4A4F58");
        m.Box([x - side * 0.8, top, 0], [1.7, 0.14, 0.14], "#4A4F58");
        var glow = new CourseMesh();
        glow.Box([x - side * 1.55, top - 0.12, 0], [0.7, 0.14, 0.36], "#FFEDB8");
        return [Node("LampPost", comps: [m.Renderer(isStatic: true), Solid([0.45, 6.2, 0.45], [x, thick / 2 + 3.1, 0])], layer: RoadsideLayer),
                Node("LampHead", comps: [glow.Renderer(isStatic: true, unlit: true)])];
    }

    /// <summary>A rocky island rising from the sea: jittered tiers of cliff, a grass top and a sandy foot.</summary>
    private static CourseMesh Island(SeededRandom rnd, double radius, double height, string rock, string top, bool spire = false, bool trees = true)
    {
        var m = new CourseMesh();
        int seg = rnd.Int(8, 11);
        (double F, double K)[] tiers = [(0.0, 1.08), (0.08, 1.0), (0.45, spire ? 0.55 : 0.9), (0.8, spire ? 0.4 : 0.82), (1.0, spire ? 0.3 : 0.72)];
        var jit = new double[seg];
        for (int i = 0; i < seg; i++) jit[i] = 1.0 + rnd.Uniform(-0.18, 0.18);
        var rings = new List<double[][]>();
        foreach (var (f, k) in tiers)
        {
            var ring = new double[seg][];
            for (int i = 0; i < seg; i++)
            {
                double a = 2 * Math.PI * i / seg;
                double rr = radius * k * jit[i] * (1 + rnd.Uniform(-0.05, 0.05));
                ring[i] = [Math.Cos(a) * rr, height * f + (0 < f && f < 1 ? rnd.Uniform(-0.5, 0.5) : 0), Math.Sin(a) * rr];
            }
            rings.Add(ring);
        }
        string[] tones = [rock, Shade(rock, 0.85), Shade(rock, 1.12)];
        const string sand = "#D8C79A";
        double[] centre = [0, height * 0.4, 0];
        for (int t = 0; t < rings.Count - 1; t++)
            for (int i = 0; i < seg; i++)
            {
                int j = (i + 1) % seg;
                string col = t == 0 ? sand : tones[(i + t) % 3];
                m.Quad(rings[t][i], rings[t][j], rings[t + 1][j], rings[t + 1][i], col, centre);
            }
        double[] peak = [0, height + radius * 0.06, 0];
        var last = rings[^1];
        for (int i = 0; i < seg; i++)
        {
            int j = (i + 1) % seg;
            m.Tri(last[i], last[j], peak, i % 2 != 0 ? top : Shade(top, 0.92), centre);
        }
        if (trees && !spire && radius > 14)
        {
            int n = rnd.Int(2, 5);
            for (int k = 0; k < n; k++)
            {
                double a = rnd.Uniform(0, 2 * Math.PI);
                double d = rnd.Uniform(0, radius * 0.45);
                Pine(m, [Math.Cos(a) * d, height - 0.2, Math.Sin(a) * d], rnd.Uniform(5, 9), "#2F6B3A");
            }
        }
        return m;
    }

    /// <summary>A distant jagged mountain; the upper part white where it is high enough.</summary>
    private static CourseMesh Mountain(SeededRandom rnd, double radius, double height, string colour, string? snow)
    {
        var m = new CourseMesh();
        int seg = rnd.Int(6, 9);
        (double F, double K)[] rings = [(0.0, 1.0), (0.45, 0.6), (0.8, 0.25)];
        var pts = new List<double[][]>();
        foreach (var (f, k) in rings)
        {
            var ring = new double[seg][];
            for (int i = 0; i < seg; i++)
            {
                double a = 2 * Math.PI * i / seg + rnd.Uniform(-0.15, 0.15);
                double rr = radius * k * (1 + rnd.Uniform(-0.25, 0.25));
                double y = f != 0 ? height * f * (1 + rnd.Uniform(-0.08, 0.08)) : -4;
                ring[i] = [Math.Cos(a) * rr, y, Math.Sin(a) * rr];
            }
            pts.Add(ring);
        }
        double[] apex = [rnd.Uniform(-0.1, 0.1) * radius, height, rnd.Uniform(-0.1, 0.1) * radius];
        double[] centre = [0, height * 0.3, 0];
        for (int t = 0; t < pts.Count - 1; t++)
            for (int i = 0; i < seg; i++)
            {
                int j = (i + 1) % seg;
                string col = (i + t) % 2 != 0 ? colour : Shade(colour, 0.9);
                if (snow != null && t == 1) col = i % 3 != 0 ? snow : Shade(snow, 0.92);
                m.Quad(pts[t][i], pts[t][j], pts[t + 1][j], pts[t + 1][i], col, centre);
            }
        var last = pts[^1];
        for (int i = 0; i < seg; i++)
        {
            int j = (i + 1) % seg;
            m.Tri(last[i], last[j], apex, snow ?? Shade(colour, 1.1), centre);
        }
        return m;
    }

    private static CourseMesh Cloud(SeededRandom rnd, double size, string colour)
    {
        var m = new CourseMesh();
        int n = rnd.Int(3, 5);
        for (int k = 0; k < n; k++)
        {
            double[] off = [rnd.Uniform(-0.5, 0.5) * size, rnd.Uniform(0, 0.15) * size, rnd.Uniform(-0.3, 0.3) * size];
            double r = size * rnd.Uniform(0.3, 0.5);
            string col = k % 2 != 0 ? colour : Shade(colour, 0.96);
            m.Blob(off, [r, r * 0.45, r * 0.8], (_, _) => col, rnd, segments: 7, rings: 3);
        }
        return m;
    }

    /// <summary>The sea to the horizon, islands and cliffs around the course, a ring of distant mountains
    /// and clouds; bounds is (x0, x1, z0, z1) of the course.</summary>
    public static List<JsonObject> SeaAndSky(SeededRandom rnd, (double X0, double X1, double Z0, double Z1) bounds, string sea, string rock, string top,
        string cloudColour, int islands = 14, int clouds = 12, bool spires = false, string? snow = null, bool far = true)
    {
        var (x0, x1, z0, z1) = bounds;
        double cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        // A plain colour: a picture on it costs a texture fetch per pixel for a hardly visible ripple.
        var kids = new List<JsonObject> { Node("Sea", [cx, 0, cz], comps: [StaticMesh("Plane", [6000, 0, 6000], sea)]) };
        for (int i = 0; i < islands; i++)
        {
            double x = rnd.Uniform(x0 - 250, x1 + 250);
            double z = rnd.Uniform(z0 - 250, z1 + 250);
            if (x0 - 50 < x && x < x1 + 50 && z0 - 50 < z && z < z1 + 50) x += x > cx ? 120 : -120;
            double h = rnd.Uniform(14, 60) * (spires ? 1.8 : 1.0);
            double s = rnd.Uniform(12, 35) * (spires ? 0.5 : 1.0);
            double yaw = rnd.Uniform(0, 360);
            kids.Add(Node($"Island{i}", [x, -1, z], [0, yaw, 0], comps: [Island(rnd, s, h, rock, top, spires).Renderer(isStatic: true)]));
        }
        // Cliffs and mountains on the horizon, inside the fog's reach so they read as distance.
        double span = Math.Max(x1 - x0, z1 - z0) / 2;
        double farR = span + (far ? 480 : 300);
        for (int i = 0; i < 16; i++)
        {
            double a = 2 * Math.PI * i / 16 + rnd.Uniform(-0.12, 0.12);
            double d = farR + rnd.Uniform(-60, 140);
            double x = cx + Math.Cos(a) * d, z = cz + Math.Sin(a) * d;
            double h = rnd.Uniform(90, 220);
            double radius = rnd.Uniform(140, 260);
            kids.Add(Node($"Mountain{i}", [x, 0, z], comps: [Mountain(rnd, radius, h, Shade(rock, 0.8), h > 150 ? snow : null).Renderer(isStatic: true)]));
        }
        for (int i = 0; i < clouds; i++)
        {
            double x = rnd.Uniform(x0 - 300, x1 + 300);
            double z = rnd.Uniform(z0 - 250, z1 + 250);
            // Clear of the course, so no cloud hangs in front of the show cameras.
            if (x0 - 80 < x && x < x1 + 80) x += x > cx ? 200 : -200;
            double y = rnd.Uniform(95, 150);
            double size = rnd.Uniform(22, 40);
            kids.Add(Node($"Cloud{i}", [x, y, z], comps: [Cloud(rnd, size, cloudColour).Renderer(isStatic: true, unlit: true)]));
        }
        return kids;
    }

    /// <summary>A support tower from under a slab down to the sea or the ground, with a cap and footing.</summary>
    private static JsonObject Pillar(string name, double x, double yTop, double z, double yaw, string colour, double floor = 0.0, double width = 2.4)
    {
        double h = yTop - floor;
        var kids = new List<JsonObject>
        {
            Node("Cap", [0, h / 2 - 0.5, 0], comps: [Textured("Box", [width * 2.6, 1.0, width * 1.4], colour, "Concrete", ConcreteTile)]),
            Node("Foot", [0, -h / 2 + 0.6, 0], comps: [Textured("Box", [width * 1.6, 1.2, width * 1.6], Shade(colour, 0.8), "Concrete", ConcreteTile),
                Solid([width * 1.6, 1.2, width * 1.6])], layer: RoadsideLayer),
        };
        return Node(name, [x, floor + h / 2, z], [0, yaw, 0], comps: [Textured("Box", [width, h, width], colour, "Concrete", ConcreteTile), Solid([width, h, width])],
            children: kids, layer: RoadsideLayer);
    }

    /// <summary>Pillars under every few level slabs of a high course.</summary>
    public static List<JsonObject> Supports(IEnumerable<JsonObject> courseNodes, string colour, int every = 2, double floor = 0.0, double thick = 1.5)
    {
        var kids = new List<JsonObject>();
        int i = -1;
        foreach (var n in courseNodes)
        {
            if (!Name(n).StartsWith("Road", StringComparison.Ordinal)) continue;
            i++;
            if (i % every != 0) continue;
            var p = V(n["position"]);
            var rot = n["rotation"] is { } r ? V(r) : [0, 0, 0];
            if (Math.Abs(rot[0]) > 25 || p[1] - floor < 6) continue;
            kids.Add(Pillar($"Pillar{i}", p[0], p[1] - thick / 2, p[2], rot[1], colour, floor));
        }
        return kids;
    }

    private static void Pine(CourseMesh m, double[] b, double h, string colour, string? snow = null)
    {
        m.Cone(b, h * 0.06, h * 0.35, "#5A3F28", segments: 5, topRadius: h * 0.05);
        for (int k = 0; k < 3; k++)
        {
            double f = 0.25 + k * 0.22;
            double r = h * (0.32 - k * 0.08);
            string col = k % 2 == 0 ? colour : Shade(colour, 1.12);
            if (snow != null && k == 2) col = snow;
            m.Cone([b[0], b[1] + h * f, b[2]], r, h * 0.42, col, segments: 7);
        }
    }

    private static void Broadleaf(CourseMesh m, SeededRandom rnd, double[] b, double h, IReadOnlyList<string> colours)
    {
        m.Cone(b, h * 0.07, h * 0.5, "#6B4A2B", segments: 5, topRadius: h * 0.045);
        int n = rnd.Int(2, 3);
        for (int k = 0; k < n; k++)
        {
            double ox = b[0] + rnd.Uniform(-0.15, 0.15) * h;
            double oy = b[1] + h * (0.62 + rnd.Uniform(-0.05, 0.12));
            double oz = b[2] + rnd.Uniform(-0.15, 0.15) * h;
            double r = h * rnd.Uniform(0.26, 0.36);
            string col = rnd.Choice(colours);
            m.Blob([ox, oy, oz], [r, r * 0.9, r], (j, i) => (i + j) % 3 != 0 ? col : Shade(col, 0.88), rnd, segments: 7, rings: 4, flatBottom: false);
        }
    }

    private static void Bush(CourseMesh m, SeededRandom rnd, double[] b, double h, string colour) =>
        m.Blob([b[0], b[1] + h * 0.3, b[2]], [h * 0.6, h * 0.45, h * 0.5], (j, i) => (i + j) % 2 != 0 ? colour : Shade(colour, 0.9), rnd, segments: 6, rings: 3);

    /// <summary>One tree of the level's style: broadleaf, pine, bush or cactus, in one static mesh.</summary>
    public static JsonObject Tree(string name, double[] pos, SeededRandom rnd, string style, IReadOnlyList<string> crowns)
    {
        var m = new CourseMesh();
        double h = rnd.Uniform(5, 10);
        double kind = rnd.Random();
        // The trunk is solid; a bush is not.
        JsonObject? trunk = Solid([0.7, 4.0, 0.7], [0, 2.0, 0]);
        if (style == "desert")
        {
            m.Cone([0, 0, 0], 0.45, h * 0.7, "#5E8C3A", segments: 6, topRadius: 0.38);
            m.Cone([0.8, h * 0.3, 0], 0.3, h * 0.3, "#6A9A42", segments: 6, topRadius: 0.25);
            m.Box([0.45, h * 0.32, 0], [0.8, 0.4, 0.4], "#5E8C3A");
        }
        else if (style == "snow" || kind < 0.3)
            Pine(m, [0, 0, 0], h * 1.2, style == "snow" ? rnd.Choice(crowns) : "#2F6B3A", style == "snow" ? "#F4F7FA" : null);
        else if (kind < 0.82)
            Broadleaf(m, rnd, [0, 0, 0], h, crowns);
        else
        {
            Bush(m, rnd, [0, 0, 0], rnd.Uniform(1.6, 2.8), rnd.Choice(crowns));
            trunk = null;
        }
        double spread = style == "desert" ? 1.4 : h * 0.75;
        var comps = new List<JsonObject> { m.Renderer(isStatic: true) };
        if (trunk != null) comps.Add(trunk);
        double yaw = rnd.Uniform(0, 360);
        return Node(name, pos, [0, yaw, 0], comps: comps, children: [GroundShadow(spread, spread)], layer: trunk != null ? RoadsideLayer : null);
    }

    /// <summary>A block with windows on every side, a roof (pitched on low houses, flat with plant on
    /// towers) and a darker base.</summary>
    public static JsonObject Building(string name, double x, double z, SeededRandom rnd, double w, double d, double h, string colour, double yaw = 0.0)
    {
        var roof = new CourseMesh();
        if (h < 16 && rnd.Random() < 0.6)
        {
            double rh = Math.Min(w, d) * 0.35;
            string c = rnd.Choice(new[] { "#8C3B2E", "#5A4A42", "#3E4A5A", "#7A5230" });
            double[] a = [-w / 2 - 0.4, h / 2, -d / 2 - 0.4], b = [w / 2 + 0.4, h / 2, -d / 2 - 0.4];
            double[] e = [w / 2 + 0.4, h / 2, d / 2 + 0.4], f = [-w / 2 - 0.4, h / 2, d / 2 + 0.4];
            double[] r0 = [-w / 2 - 0.4, h / 2 + rh, 0], r1 = [w / 2 + 0.4, h / 2 + rh, 0];
            double[] centre = [0, h / 2 + rh * 0.3, 0];
            roof.Quad(a, b, r1, r0, c, centre);
            roof.Quad(e, f, r0, r1, Shade(c, 0.9), centre);
            roof.Tri(b, e, r1, colour, centre);
            roof.Tri(f, a, r0, colour, centre);
        }
        else
        {
            roof.Box([0, h / 2 + 0.1, 0], [w + 0.3, 0.2, d + 0.3], "#5A5F68");
            foreach (int sx in new[] { -1, 1 }) roof.Box([sx * w / 2, h / 2 + 0.55, 0], [0.3, 0.9, d + 0.3], Shade(colour, 0.8));
            foreach (int sz in new[] { -1, 1 }) roof.Box([0, h / 2 + 0.55, sz * d / 2], [w + 0.3, 0.9, 0.3], Shade(colour, 0.8));
            int n = rnd.Int(1, 3);
            for (int k = 0; k < n; k++)
            {
                double px = rnd.Uniform(-w, w) * 0.3, pz = rnd.Uniform(-d, d) * 0.3;
                double sx = rnd.Uniform(1.5, 3), sz = rnd.Uniform(1.5, 3);
                roof.Box([px, h / 2 + 0.9, pz], [sx, 1.4, sz], "#8E949C");
            }
            if (rnd.Random() < 0.4)
            {
                double px = rnd.Uniform(-w, w) * 0.25, pz = rnd.Uniform(-d, d) * 0.25;
                roof.Cone([px, h / 2 + 0.2, pz], 1.3, 3.0, "#7A6A5A", segments: 8, topRadius: 1.3);
            }
        }
        roof.Box([0, -h / 2 + 0.6, 0], [w + 0.12, 1.2, d + 0.12], Shade(colour, 0.7));
        var shadow = GroundShadow(w + 6, d + 6);
        shadow["position"] = R(0, -h / 2 + 0.06, 0);
        return Node(name, [x, h / 2, z], [0, yaw, 0], comps: [Textured("Box", [w, h, d], colour, "Windows", WindowTile), CourseJson.Box([w, h, d])],
            children: [Node("Roof", comps: [roof.Renderer(isStatic: true)]), shadow]);
    }

    /// <summary>A soft dark patch on the ground round the foot of a tree or a building.</summary>
    public static JsonObject GroundShadow(double w, double d) =>
        Node("GroundShadow", [0, 0.06, 0], comps: [StaticMesh("Plane", [w, 0, d], "#0A0C1266", texture: Tex + "Blob")]);

    public static JsonObject Ground(string name, double[] pos, double[] size, string colour) =>
        Node(name, pos, comps: [Textured("Box", size, colour, "Grass", GrassTile), CourseJson.Box(size)]);
}
