using System.Text.Json.Nodes;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>The things a course places along its road: gates, pads, machines, hazards, the intro's cameras.</summary>
internal static class CourseParts
{
    public const int ParkingLayer = 9;
    public const int CargoLayer = 14;
    private const int Roadside = CourseScenery.RoadsideLayer;

    private static JsonObject TriggerVolume(string name, string tag, double[] pos, double yaw, double[] size, List<JsonObject>? visuals = null, List<JsonObject>? extra = null)
    {
        var comps = new List<JsonObject> { CourseJson.Box(size, trigger: true) };
        if (extra != null) comps.AddRange(extra);
        return Node(name, pos, [0, yaw, 0], comps: comps, children: visuals, tag: tag);
    }

    public static JsonObject Checkpoint(CourseLayout c, int n, double[] pos)
    {
        double w = c.Width;
        double x = GatePost(c, 0.4);
        var posts = new List<JsonObject>
        {
            Node("PostL", [-x, 0.5, 0], comps: [Mesh("Box", [0.5, 6, 0.5], "#1B62C7", isStatic: true), CourseJson.Box([0.5, 6, 0.5])], layer: Roadside),
            Node("PostR", [x, 0.5, 0], comps: [Mesh("Box", [0.5, 6, 0.5], "#1B62C7", isStatic: true), CourseJson.Box([0.5, 6, 0.5])], layer: Roadside),
            Node("Banner", [0, 3.6, 0], comps: [Mesh("Box", [2 * x + 0.5, 0.9, 0.3], "#2D8CFF", isStatic: true)], children: [
                Node("Stripe", [0, 0, -0.16], comps: [Mesh("Box", [w * 0.6, 0.3, 0.02], "#FFFFFF", unlit: true, isStatic: true)])]),
        };
        return TriggerVolume($"Checkpoint{n}", "Checkpoint", pos, c.Yaw, [w, 5, 2], posts);
    }

    /// <summary>
    /// How far a gate's posts stand each side of the road's middle: beside a high deck just behind the
    /// railing; beside a street at the back of the pavement, as the lamps do, since a car running along
    /// the kerb has its side over the kerb and a post there stopped it dead.
    /// </summary>
    private static double GatePost(CourseLayout c, double behindRailing) => c.Width / 2 + (c.Mega ? behindRailing : 3.0);

    public static JsonObject BoostPad(CourseLayout c, int n, double forward)
    {
        var pos = c.At(forward, 0, 0.6);
        // The kick goes along the volume's negative local x axis: turn it so -x points down the course.
        double yaw = c.Yaw - 90;
        var visuals = new List<JsonObject> { Node("Pad", [0, -0.55, 0], comps: [Mesh("Box", [6, 0.05, 5], "#0E7FA6", isStatic: true)]) };
        double[] offs = [-1.6, 0, 1.6];
        for (int i = 0; i < 3; i++)
            visuals.Add(Node($"Chevron{i}", [offs[i], -0.5, 0], comps: [Mesh("Box", [0.6, 0.05, 3.6], "#7CF3FF", unlit: true, isStatic: true)]));
        visuals.Add(Node("Arrow0", [0, -0.5, 0], [0, 90, 0], comps: [Mesh("Box", [3.5, 0.04, 1.0], "#3DDCFF", unlit: true, isStatic: true)]));
        // An arrowhead pointing down the course, so the pad reads by its shape and not by its colour alone;
        // static like the stripes, it joins their batch.
        foreach (var (name, side) in new[] { ("ArrowHeadL", 1.0), ("ArrowHeadR", -1.0) })
            visuals.Add(Node(name, [-1.3, -0.49, side * 0.75], [0, -side * ArrowHeadDegrees, 0], comps: [Mesh("Box", [2.05, 0.04, 0.5], "#3DDCFF", unlit: true, isStatic: true)]));
        return TriggerVolume($"Boost{n}", "Boost", pos, yaw, [6, 1.4, 5], visuals);
    }

    /// <summary>How far each arm of a boost pad's arrowhead turns from the way the course runs.</summary>
    public const double ArrowHeadDegrees = 47.0;

    public static JsonObject Finish(CourseLayout c, double[] pos)
    {
        double w = c.Width;
        var checks = new List<JsonObject>();
        for (int i = 0; i < (int)(w / 1.4) + 1; i++)
            checks.Add(Node($"Check{i}", [-w / 2 + 0.7 + i * 1.4, i % 2 != 0 ? 0.35 : -0.35, -0.21], comps: [Mesh("Box", [0.7, 0.7, 0.02], "#1F1F24", isStatic: true)]));
        double x = GatePost(c, 0.5);
        var visuals = new List<JsonObject>
        {
            Node("PostL", [-x, 1.5, 0], comps: [CourseJson.Box([0.7, 8, 0.7])], children: FinishPostBands(), layer: Roadside),
            Node("PostR", [x, 1.5, 0], comps: [CourseJson.Box([0.7, 8, 0.7])], children: FinishPostBands(), layer: Roadside),
            Node("Banner", [0, 5.2, 0], comps: [Mesh("Box", [2 * x + 0.7, 1.4, 0.4], "#F2F2F2", isStatic: true)], children: checks),
        };
        return TriggerVolume("Finish", "LevelComplete", pos, c.Yaw, [w, 5, 3], visuals);
    }

    /// <summary>
    /// A finish post drawn in red and white bands (one collider on the post holds the whole height): a
    /// plain near-black post read as a hole in the picture on every level.
    /// </summary>
    private static List<JsonObject> FinishPostBands()
    {
        var bands = new List<JsonObject>();
        for (int i = 0; i < 4; i++)
            bands.Add(Node($"Band{i}", [0, -3 + i * 2, 0], comps: [Mesh("Box", [0.7, 2, 0.7], i % 2 == 0 ? "#F2F2F2" : "#D6332A", isStatic: true)]));
        return bands;
    }

    /// <summary>A parking bay: the surface the detector's ray looks for is a trigger slab on the parking layer.</summary>
    public static (JsonObject Node, double[] Pos) ParkingSpot(CourseLayout c, double forward)
    {
        var pos = c.At(forward, 0, 0);
        var visuals = new List<JsonObject>
        {
            Node("Surface", [0, -0.25, 0], comps: [CourseJson.Box([5, 0.6, 8], trigger: true)], layer: ParkingLayer),
            Node("Paint", [0, 0.02, 0], comps: [Mesh("Box", [5, 0.02, 8], "#2F7D4A")]),
            Node("LineL", [-2.4, 0.04, 0], comps: [Mesh("Box", [0.2, 0.02, 8], "#FFFFFF", unlit: true)]),
            Node("LineR", [2.4, 0.04, 0], comps: [Mesh("Box", [0.2, 0.02, 8], "#FFFFFF", unlit: true)]),
            Node("LineEnd", [0, 0.04, -3.9], comps: [Mesh("Box", [5, 0.02, 0.2], "#FFFFFF", unlit: true)]),
            // The pole is solid: a car that hits it stops instead of passing through.
            Node("Sign", [3.6, 2.0, -3.6], comps: [Mesh("Box", [0.15, 4, 0.15], "#9AA0A8"), CourseJson.Box([0.15, 4, 0.15])], children: [
                Node("Plate", [0, 1.8, 0], comps: [Mesh("Box", [1.4, 1.4, 0.1], "#1B62C7", unlit: true)], children: [
                    Node("P1", [-0.2, 0, -0.06], comps: [Mesh("Box", [0.2, 0.9, 0.02], "#FFFFFF", unlit: true)]),
                    Node("P2", [0.05, 0.3, -0.06], comps: [Mesh("Box", [0.5, 0.2, 0.02], "#FFFFFF", unlit: true)]),
                    Node("P3", [0.05, 0.05, -0.06], comps: [Mesh("Box", [0.5, 0.2, 0.02], "#FFFFFF", unlit: true)]),
                    Node("P4", [0.25, 0.17, -0.06], comps: [Mesh("Box", [0.15, 0.35, 0.02], "#FFFFFF", unlit: true)]),
                ]),
            ]),
            Node("Beacon", [0, 0.2, 0], comps: [Mesh("Cylinder", [0.6, 0.3, 0.6], "#3DDC84", unlit: true)]),
        };
        return (Node("ParkingPoint", pos, [0, c.Yaw, 0], children: visuals), pos);
    }

    private static JsonObject Key(double time, JsonNode value, string? ease = null)
    {
        var k = new JsonObject { ["time"] = time, ["value"] = value };
        if (ease != null) k["ease"] = ease;
        return k;
    }

    private static JsonObject Animator(string state, double length, JsonArray tracks, bool loop = true)
    {
        var clip = new JsonObject();
        if (loop) clip["loop"] = true;
        clip["length"] = length;
        clip["tracks"] = tracks;
        return Comp("Animator", new JsonObject { ["states"] = Arr(new JsonObject { ["name"] = state, ["clip"] = clip }) });
    }

    private static JsonObject Track(string path, string property, JsonArray keys) => new() { ["path"] = path, ["property"] = property, ["keys"] = keys };

    /// <summary>
    /// The surface of a moving deck, tiled like the road it stands in (the road's own texture) but not
    /// static, as the deck moves: a plain untextured slab read as a hole in the course.
    /// </summary>
    private static JsonObject DeckSurface(CourseLayout c, string shape, double[] size, string color)
    {
        var m = Mesh(shape, size, color);
        var f = CourseJson.Fields(m);
        f["texture"] = "Pictures/Textures/" + (c.Mega ? "Concrete" : "Asphalt");
        f["textureTiling"] = Math.Round(1.0 / (c.Mega ? CourseScenery.ConcreteTile : CourseScenery.AsphaltTile), 4);
        return m;
    }

    /// <summary>A flat rotating platform in the road: the vehicle rides it while on it.</summary>
    public static JsonObject Turntable(CourseLayout c, int n, double length, double period, double speed)
    {
        double w = c.Width;
        var (d, _) = c.Dirs(0);
        double[] centre = [c.P[0] + d[0] * length / 2, c.P[1], c.P[2] + d[2] * length / 2];
        double size = Math.Max(length, w);
        var anim = Animator("Spin", period, Arr(Track("", "Rotation", Arr(Key(0, Arr(0, c.Yaw, 0)), Key(period, Arr(0, c.Yaw + 360, 0))))));
        var kids = new List<JsonObject>
        {
            Node("Ring", [0, 0.02, 0], comps: [Mesh("Cylinder", [size * 1.05, 0.06, size * 1.05], "#C9A227")]),
            Node("Deck", [0, 0.05, 0], comps: [DeckSurface(c, "Cylinder", [size * 0.95, 0.06, size * 0.95], c.Color)]),
            Node("Stripe", [0, 0.09, 0], comps: [Mesh("Box", [size * 0.9, 0.02, 0.6], "#F2C230", unlit: true)]),
            Node("Rider", [0, 1.6, 0], comps: [CourseJson.Box([size, 3, size], trigger: true), Comp("RotatingRamp")]),
        };
        if (!c.Mega) c.KerbsBeside($"TurntableKerbs{n}", length);
        var tt = Node($"Turntable{n}", [centre[0], centre[1] - CourseLayout.Thick / 2, centre[2]], [0, c.Yaw, 0],
            comps: [DeckSurface(c, "Box", [size, CourseLayout.Thick, size], CourseScenery.Shade(c.Color, 0.8)), CourseJson.Box([size, CourseLayout.Thick, size], friction: 0.9), anim], children: kids);
        c.P = [c.P[0] + d[0] * length, c.P[1], c.P[2] + d[2] * length];
        c.Route.Add(((double[])c.P.Clone(), speed));
        return tt;
    }

    /// <summary>A platform in the road that slides from side to side; wide enough that the road never breaks.</summary>
    public static JsonObject Slider(CourseLayout c, int n, double length, double amplitude, double period, double speed, string color)
    {
        double w = c.Width + 2 * amplitude;
        var (d, _) = c.Dirs(0);
        double[] right = [-d[2], 0, d[0]];
        double[] centre = [c.P[0] + d[0] * length / 2, c.P[1] - CourseLayout.Thick / 2, c.P[2] + d[2] * length / 2];
        JsonArray At(double s) => R(centre[0] + right[0] * s, centre[1], centre[2] + right[2] * s);
        var anim = Animator("Slide", period, Arr(Track("", "Position", Arr(
            Key(0, At(0), "InOutSine"), Key(period / 4, At(amplitude), "InOutSine"), Key(period / 2, At(0), "InOutSine"),
            Key(period * 3 / 4, At(-amplitude), "InOutSine"), Key(period, At(0))))));
        double t = CourseLayout.Thick;
        var kids = new List<JsonObject>
        {
            Node("StripeL", [-w / 2 + 0.3, t / 2 + 0.01, 0], comps: [Mesh("Box", [0.6, 0.03, length], "#F2C230")]),
            Node("StripeR", [w / 2 - 0.3, t / 2 + 0.01, 0], comps: [Mesh("Box", [0.6, 0.03, length], "#F2C230")]),
            Node("Rider", [0, t / 2 + 1.5, 0], comps: [CourseJson.Box([w, 3, length], trigger: true), Comp("RotatingRamp")]),
        };
        var pl = Node($"Slider{n}", centre, [0, c.Yaw, 0], comps: [DeckSurface(c, "Box", [w, t, length], color), CourseJson.Box([w, t, length], friction: 0.9), anim], children: kids);
        if (!c.Mega) c.KerbsBeside($"SliderKerbs{n}", length, sunk: true);
        c.P = [c.P[0] + d[0] * length, c.P[1], c.P[2] + d[2] * length];
        c.Route.Add(((double[])c.P.Clone(), speed));
        return pl;
    }

    public static JsonObject Hazard(string name, double[] pos, double[] size, string color = "#C0392B", bool visible = true, double yaw = 0.0)
    {
        var visuals = new List<JsonObject>();
        if (visible)
        {
            visuals.Add(Node("Look", [0, -size[1] / 2 + 0.2, 0], comps: [Mesh("Box", [size[0], 0.4, size[2]], color)]));
            for (int i = 0; i < 3; i++)
                visuals.Add(Node($"Spike{i}", [(i - 1) * size[0] / 3.2, -size[1] / 2 + 0.8, 0], comps: [Mesh("Wedge", [size[0] / 4, 0.8, size[2] * 0.9], "#7A1E15")]));
            visuals.Add(WarningTriangle([0, -size[1] / 2 + 0.25, size[2] / 2 + 0.4]));
        }
        return Node(name, pos, [0, yaw, 0], comps: [CourseJson.Box(size, trigger: true)], children: visuals, tag: "LevelFail");
    }

    /// <summary>The side of a <see cref="WarningTriangle"/>.</summary>
    public const double WarningSide = 1.2;

    /// <summary>
    /// An upright yellow triangle facing the oncoming car, so a hazard reads by its shape and not by its
    /// red alone: three static bars (one batch with other static boxes).
    /// </summary>
    public static JsonObject WarningTriangle(double[] pos)
    {
        const double l = WarningSide, bar = 0.14;
        double h = l * Math.Sqrt(3) / 2;
        JsonObject Bar(string name, double x, double y, double roll) =>
            Node(name, [x, y, 0], [0, 0, roll], comps: [Mesh("Box", [l, bar, 0.05], "#F4C20D", unlit: true, isStatic: true)]);
        return Node("Warning", pos, children: [Bar("Base", 0, 0, 0), Bar("SideL", -l / 4, h / 2, 60), Bar("SideR", l / 4, h / 2, -60)]);
    }

    /// <summary>A rock that drops onto one lane again and again; the lane under it is painted as a warning.</summary>
    public static JsonObject FallingRock(string name, double[] pos, double yaw, double period, double phase, double size, double height, string color)
    {
        double[] up = [0, height, 0];
        double[] down = [0, size / 2 - 0.1, 0];
        const double fall = 0.9;
        // One drop: up, fall, lie a moment, rise back slowly; shifted by the phase within the loop.
        (double T, double[] V, string E)[] seq = [(0.0, up, "InQuad"), (fall, down, "Linear"), (fall + 0.8, down, "InOutSine"), (period, up, "Linear")];
        double[] ValueAt(double t)
        {
            for (int i = 0; i + 1 < seq.Length; i++)
            {
                var (ta, va, _) = seq[i];
                var (tb, vb, _) = seq[i + 1];
                if (ta <= t && t <= tb)
                {
                    double k = tb > ta ? (t - ta) / (tb - ta) : 0;
                    return [va[0] + (vb[0] - va[0]) * k, va[1] + (vb[1] - va[1]) * k, va[2] + (vb[2] - va[2]) * k];
                }
            }
            return up;
        }
        double t0 = Mod(phase, period);
        var keys = new List<(double Time, JsonArray Value, string Ease)> { (0, R(ValueAt(Mod(period - t0, period))), "Linear") };
        for (int i = 0; i < seq.Length - 1; i++) keys.Add((Round(Mod(seq[i].T + t0, period)), R(seq[i].V), seq[i].E));
        // A stable sort, as the keys were written.
        keys = keys.Select((k, i) => (k, i)).OrderBy(x => x.k.Time).ThenBy(x => x.i).Select(x => x.k).ToList();
        var arr = new JsonArray();
        foreach (var k in keys) arr.Add(Key(k.Time, k.Value.DeepClone(), k.Ease));
        arr.Add(Key(period, keys[0].Value.DeepClone()));
        var rock = Node("Rock", up, comps: [Mesh("Sphere", [size, size * 0.9, size], color), CourseJson.Box([size * 0.85, size * 0.85, size * 0.85], trigger: true)], tag: "LevelFail");
        var paint = new List<JsonObject> { Node("Warn", [0, 0.03, 0], comps: [Mesh("Box", [size + 0.6, 0.02, size + 1.6], "#B03A2E", isStatic: true)]) };
        for (int i = 0; i < 3; i++)
            paint.Add(Node($"Hatch{i}", [0, 0.05, (i - 1) * (size + 1.6) / 3.2], [0, 35, 0], comps: [Mesh("Box", [0.5, 0.02, size * 1.1], "#F2F2F2", unlit: true, isStatic: true)]));
        var kids = new List<JsonObject> { rock };
        kids.AddRange(paint);
        return Node(name, pos, [0, yaw, 0], comps: [Animator("Drop", period, Arr(Track("Rock", "Position", arr)))], children: kids);
    }

    /// <summary>A barrier that swings over one half of the road; the other half stays open.</summary>
    public static JsonObject SwingingBar(string name, double[] pos, double yaw, double width, double period, string color = "#E74C3C")
    {
        var anim = Animator("Swing", period, Arr(Track("Arm", "Rotation", Arr(
            Key(0, Arr(0, -50, 0), "InOutSine"), Key(period / 2, Arr(0, 50, 0), "InOutSine"), Key(period, Arr(0, -50, 0))))));
        var arm = Node("Arm", children: [
            Node("Bar", [0, 1.0, -width / 2 + 0.3], comps: [Mesh("Box", [0.5, 0.9, width - 0.6], color), CourseJson.Box([0.6, 1.6, width - 0.6], trigger: true)], tag: "LevelFail"),
            Node("Stripe", [0, 1.0, -width / 2 + 0.3], comps: [Mesh("Box", [0.52, 0.3, width - 0.7], "#F2F2F2", unlit: true)]),
        ]);
        var post = Node("Post", [0, 1.2, 0], comps: [Mesh("Cylinder", [0.7, 2.4, 0.7], "#2A2D33", isStatic: true), CourseJson.Box([0.7, 2.4, 0.7])], layer: Roadside);
        return Node(name, pos, [0, yaw, 0], comps: [anim], children: [post, arm]);
    }

    /// <summary>Cargo for the carrier truck: liftable, a little heavy. Its box sits on the truck's hull; the
    /// painted crate reaches down to the bed.</summary>
    public static JsonObject Crate(string name, double[] pos, double yaw, string color)
    {
        var n = Node(name, pos, [0, yaw, 0], comps: [
            Comp("Rigidbody", new JsonObject { ["mass"] = 120, ["angularDrag"] = 0.05 }),
            CourseJson.Box([1.3, 0.4, 1.2], friction: 1.0),
            Mesh("Box", [1.3, 1.05, 1.2], color, offset: [0, -0.32, 0]),
            Comp("ForkLiftable"),
        ], children: [
            Node("BandA", [0, -0.32, 0], comps: [Mesh("Box", [1.32, 1.07, 0.15], "#5A3B1A")]),
            Node("BandB", [0, -0.05, 0], comps: [Mesh("Box", [1.32, 0.12, 1.22], "#5A3B1A")]),
        ]);
        n["layer"] = CargoLayer;
        return n;
    }

    public static double[] LookRot(double[] from, double[] to)
    {
        double dx = to[0] - from[0], dy = to[1] - from[1], dz = to[2] - from[2];
        double yaw = Degrees(Math.Atan2(-dx, -dz));
        double pitch = Degrees(Math.Atan2(dy, Hypot(dx, dz)));
        return [Round(pitch, 2), Round(yaw, 2), 0];
    }

    /// <summary>A fly-over camera the HUD skip button ends; its parent is what the controller switches off.</summary>
    private static JsonObject ShowCamera(List<(double[] Pos, double[] Rot, double Hold, double Blend)> points)
    {
        var vps = new JsonArray();
        var kids = new List<JsonObject>();
        for (int i = 0; i < points.Count; i++)
        {
            var (pos, rot, hold, blend) = points[i];
            kids.Add(Node($"View{i}", pos, rot));
            vps.Add(new JsonObject { ["viewpoint"] = $"ShowCamera/View{i}", ["hold"] = hold, ["blend"] = blend });
        }
        var cam = Node("Camera", comps: [
            Comp("Camera", new JsonObject { ["depth"] = 5, ["fieldOfView"] = 55, ["farClip"] = 1500 }),
            Comp("BlendListCamera", new JsonObject { ["viewpoints"] = vps }),
        ]);
        // The viewpoints are the camera's siblings: as its children they would move with it.
        kids.Insert(0, cam);
        return Node("ShowCamera", children: kids);
    }

    private static List<JsonObject> StartHooks(double[] stopPos, double yaw)
    {
        var hooks = Node("StartHooks", comps: [
            Comp("CommonMethods", new JsonObject { ["runAfterTime"] = 0.1, ["OnStart"] = Arr(
                Call("StartHooks", "CommonMethods", "HUDBUTTONSTATUS_SkipStartAnimation", false),
                Call("StartHooks", "CommonMethods", "EnableLevelStartAnimation")) }),
            Comp("StartAnimationHandler", new JsonObject { ["spawnPoint"] = Arr("SpawnPoint"), ["animationsObj"] = Arr("SpawnPoint/StartCamera"),
                ["showCameraEffect"] = Arr("SpawnPoint/StartCamera"), ["index"] = 0 }),
        ]);
        var stop = Node("CarStop", stopPos, [0, yaw, 0], comps: [CourseJson.Box([12, 4, 2], trigger: true)], tag: "CarStop");
        return [hooks, stop];
    }

    /// <summary>A timeline cut scene: camera cuts between shots, then a signal hands control to the player.</summary>
    private static JsonObject CutScene(List<(double[] Pos, double[] Rot, double Start)> shots, double duration)
    {
        var kids = new List<JsonObject>();
        var cuts = new JsonArray();
        for (int i = 0; i < shots.Count; i++)
        {
            var (pos, rot, start) = shots[i];
            kids.Add(Node($"Shot{i}", pos, rot, active: false, comps: [Comp("Camera", new JsonObject { ["depth"] = 6, ["fieldOfView"] = 50, ["farClip"] = 1500 })]));
            cuts.Add(new JsonObject { ["camera"] = $"CutScene/Shot{i}", ["start"] = start });
        }
        kids.Add(Node("Director", comps: [
            Comp("TimelinePlayer", new JsonObject { ["duration"] = duration, ["cameraCuts"] = cuts, ["signals"] = Arr(
                new JsonObject { ["time"] = duration - 0.05, ["calls"] = Arr(Call("CutScene/Director", "CommonMethods", "SetControl", true)) }) }),
            Comp("CommonMethods", new JsonObject { ["runAfterTime"] = 0.05, ["OnStart"] = Arr(
                Call("CutScene/Director", "CommonMethods", "HUDBUTTONSTATUS_SkipStartAnimation", false)) }),
            Comp("CutSceneManager", new JsonObject { ["playabledirector"] = "CutScene/Director" }),
        ]));
        return Node("CutScene", children: kids);
    }

    /// <summary>The spawn point; in the first mode it holds the level's own vehicle (inactive until the level starts).</summary>
    public static JsonObject Spawn(string? vehicle, double[] pos, double yaw, string intro)
    {
        var kids = new List<JsonObject>();
        var comps = new List<JsonObject>();
        if (vehicle != null) kids.Add(Node("Vehicle", active: false, template: $"Prefabs/Vehicles/{vehicle}"));
        if (intro == "animation")
        {
            // A camera sweeps past the vehicle, then the vehicle rolls off with a little gas; a "CarStop"
            // volume ahead of it starts the countdown.
            double[][] from = [[9, 3, 6], [-8, 60, 0]], to = [[-4, 4, 14], [-12, -15, 0]];
            var clip = new JsonObject
            {
                ["length"] = 6,
                ["tracks"] = Arr(
                    Track("StartCamera", "Position", Arr(Key(0, R(from[0]), "InOutSine"), Key(5, R(to[0])))),
                    Track("StartCamera", "Rotation", Arr(Key(0, R(from[1]), "InOutSine"), Key(5, R(to[1]))))),
                ["events"] = Arr(
                    new JsonObject { ["time"] = 0.0, ["method"] = "ExtrFunction_AssignCameraCinematic", ["target"] = "StartHooks", ["objectArgument"] = "SpawnPoint/StartCamera" },
                    new JsonObject { ["time"] = 0.0, ["method"] = "PlayCurrentSoundEffect", ["target"] = "StartHooks" },
                    new JsonObject { ["time"] = 1.5, ["method"] = "ExtraFunction_GasForCarStartAnimation", ["target"] = "StartHooks" }),
            };
            comps.Add(Comp("Animator", new JsonObject { ["states"] = Arr(new JsonObject { ["name"] = "Intro", ["clip"] = clip }) }, enabled: false));
            kids.Add(Node("StartCamera", from[0], from[1], comps: [Comp("Camera", new JsonObject { ["depth"] = 4, ["fieldOfView"] = 55, ["farClip"] = 1500 })]));
        }
        return Node("SpawnPoint", pos, [0, yaw, 0], comps: comps, children: kids);
    }

    /// <summary>The intro: views chosen along the course so every course shows well.</summary>
    public static List<JsonObject> Intro(string intro, CourseLayout c, double[] spawn, double stopZ = 14)
    {
        double sx = spawn[0], sy = spawn[1], sz = spawn[2];
        var end = c.RoutePoint(1.0);
        var mid = c.RoutePoint(0.5);
        var (x0, x1, z0, z1) = c.Bounds();
        double span = Math.Max(x1 - x0, z1 - z0);
        switch (intro)
        {
            case "animation":
                return StartHooks([sx, sy + 1.5, sz - stopZ], 0);
            case "show":
                {
                    double[] pEnd = [end[0] + 22, end[1] + 18, end[2] + 22];
                    double[] over = [(x0 + x1) / 2 + span * 0.45, mid[1] + span * 0.35 + 25, (z0 + z1) / 2 + span * 0.2];
                    double[] behind = [sx + 5, sy + 5, sz + 14];
                    return [ShowCamera([
                    (pEnd, LookRot(pEnd, end), 1.5, 0),
                    (over, LookRot(over, [(x0 + x1) / 2, mid[1] - 5, (z0 + z1) / 2]), 1.5, 3),
                    (behind, LookRot(behind, [sx, sy + 1, sz - 20]), 1.0, 3)]),
                    Node("ShowEnd", comps: [Comp("CommonMethods", new JsonObject { ["runAfterTime"] = 10.5, ["OnStart"] = Arr(
                        Call("ShowCamera", "SceneObject", "SetActive", false),
                        Call("ShowEnd", "CommonMethods", "SetControl", true)) })])];
                }
            case "cutscene":
                {
                    double[] s0 = [sx + 12, sy + 6, sz - 20], s1 = [mid[0] + 30, mid[1] + 22, mid[2] + 10];
                    double[] s2 = [end[0] - 16, end[1] + 10, end[2] - 16], s3 = [sx, sy + 4, sz + 12];
                    return [CutScene([
                    (s0, LookRot(s0, [sx, sy + 1, sz]), 0), (s1, LookRot(s1, mid), 2.0),
                    (s2, LookRot(s2, end), 4.0), (s3, LookRot(s3, [sx, sy + 1, sz - 20]), 5.5)], 7.5)];
                }
            default:
                return [];
        }
    }

    /// <summary>Street lamps on the railing line of every few road slabs, lit so the edges read at night.
    /// They stand in the railing's collider, which stops a car before it reaches them.</summary>
    public static JsonObject Lamps(CourseLayout c, int every = 2, string bulb = "#FFE9A8")
    {
        var kids = new List<JsonObject>();
        var roads = c.Nodes.Where(n => Name(n).StartsWith("Road", StringComparison.Ordinal)).ToList();
        double edge = c.Width / 2 + 0.18;
        for (int i = 0; i < roads.Count; i += every)
        {
            var slab = roads[i];
            var rot = slab["rotation"] is { } r ? V(r) : [0, 0, 0];
            foreach (var (s, nm) in new[] { (1, "R"), (-1, "L") })
            {
                var foot = SlabPoint(slab, [edge * s, CourseLayout.Thick / 2, 0]);
                kids.Add(Node($"Lamp{i}{nm}", [foot[0], foot[1] + 2.5, foot[2]], [0, rot[1], 0], comps: [Mesh("Box", [0.25, 5, 0.25], "#3A3D44", isStatic: true)], children: [
                    Node("Bulb", [0, 2.6, 0], comps: [Mesh("Sphere", [0.8, 0.5, 0.8], bulb, unlit: true, isStatic: true)])]));
            }
        }
        return Node("Lamps", children: kids);
    }

    /// <summary>A point given in a road slab's own frame, in the level's frame (roll, then pitch, then yaw).</summary>
    private static double[] SlabPoint(JsonObject slab, double[] local)
    {
        var rot = slab["rotation"] is { } r ? V(r) : [0, 0, 0];
        double pitch = Radians(rot[0]), yaw = Radians(rot[1]), roll = Radians(rot[2]);
        double x = local[0], y = local[1], z = local[2];
        (x, y) = (x * Math.Cos(roll) - y * Math.Sin(roll), x * Math.Sin(roll) + y * Math.Cos(roll));
        (y, z) = (y * Math.Cos(pitch) - z * Math.Sin(pitch), y * Math.Sin(pitch) + z * Math.Cos(pitch));
        (x, z) = (x * Math.Cos(yaw) + z * Math.Sin(yaw), -x * Math.Sin(yaw) + z * Math.Cos(yaw));
        var p = V(slab["position"]);
        return [p[0] + x, p[1] + y, p[2] + z];
    }
}
