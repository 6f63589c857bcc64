/*
 * Turns the JSON of a level template's root into the JSON of the whole level. Build finds the
 * Course component and hands its fields to a Run, which serves for one build. Level first walks
 * the pieces in order: each either extends the road in the shared CourseLayout or adds nodes
 * placed relative to where the road has got to, so the order of pieces matters. Only then does it
 * add what depends on the finished road: supports, scenery, traffic and route. The template root
 * is read and cloned, not changed, and bad input ends the build with a ContentException naming the
 * JSON path at fault.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vortello.Engine.Content;
using static Vortello.Content.Courses.CourseJson;

namespace Vortello.Content.Courses;

/// <summary>
/// Builds a level from its course: reads the <see cref="Course"/> component of a level template's root
/// and returns the whole level's root, with the course's slabs, gates, machines, hazards, scenery,
/// route, intro and look under it. Deterministic: the same course builds the same level.
/// </summary>
public static class CourseBuilder
{
    /// <summary>
    /// The public fields of the three data classes are the list of names a course may use: a field
    /// added there is accepted here at once, though it does nothing until Run reads it.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> PieceFields = typeof(CoursePiece).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name);
    private static readonly Dictionary<string, FieldInfo> StreetFields = typeof(CourseStreet).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name);
    /// <summary>
    /// DeclaredOnly leaves out the public fields inherited from Component, so those names are
    /// refused inside the Course's own fields.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> CourseFields = typeof(Course).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).ToDictionary(f => f.Name);

    /// <summary>The level root built from <paramref name="root"/>, a template root carrying a Course component.</summary>
    public static JsonObject Build(JsonObject root, string file) => Build(root, file, null);

    /// <summary>As <see cref="Build(JsonObject, string)"/>; <paramref name="pieceEnds"/> gets where the road has got to after each of the course's pieces, in order.</summary>
    public static JsonObject Build(JsonObject root, string file, List<double[]>? pieceEnds)
    {
        var comps = root["components"] as JsonArray ?? throw new ContentException(file, "$.root.components", "a course level needs its Course component");
        int ci = -1;
        // The loop runs to the end without a break, so if several components match, the last one
        // is built from.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is JsonObject c && c["type"]?.GetValueKind() == JsonValueKind.String && c["type"]!.GetValue<string>() is "Course" or "Vortello.Course") ci = i;
        if (ci < 0) throw new ContentException(file, "$.root.components", "a course level needs its Course component");
        // This path opens the error messages about the course's content. A Course in third place
        // gives "$.root.components[2].fields".
        string jp = $"$.root.components[{ci}].fields";
        var fields = comps[ci]!["fields"] as JsonObject ?? throw new ContentException(file, jp, "the Course needs its fields");
        return new Run(file, jp, root, fields) { PieceEnds = pieceEnds }.Level();
    }

    /// <summary>
    /// Holds the state of a single build. The layout, the counters and the parking spot all change
    /// as pieces are read, so a second build needs a new Run.
    /// </summary>
    private sealed class Run
    {
        private readonly string file, jp;
        private readonly JsonObject root, fields;
        private readonly CourseLook look;
        /// <summary>
        /// Null until Level creates it, after the constructor has found the look; code that runs
        /// earlier can't use it.
        /// </summary>
        private CourseLayout c = null!;
        /// <summary>
        /// Nodes made by pieces, apart from the road itself, which collects in c.Nodes. Level
        /// copies them into the level in the order the pieces came.
        /// </summary>
        private readonly List<JsonObject> items = new();
        /// <summary>
        /// How many pieces of a kind have been numbered so far. It feeds names such as Spikes1 and
        /// Spikes2, and an entry for "finish" shows that the course already has one.
        /// </summary>
        private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until a "park" piece is read. Once set, it bars later pieces other than props, adds
        /// a last waypoint and makes the route stop at its end.
        /// </summary>
        private double[]? parkedAt;

        public List<double[]>? PieceEnds;

        public Run(string file, string jp, JsonObject root, JsonObject fields)
        {
            this.file = file;
            this.jp = jp;
            this.root = root;
            this.fields = fields;
            // Names are checked before values are read, so a misspelt field is reported and not
            // quietly replaced by its default.
            foreach (var (k, _) in fields)
                if (!CourseFields.ContainsKey(k)) throw Fail(jp + "." + k, $"Course has no field \"{k}\"");
            string name = Text(fields, "look", jp);
            look = CourseLooks.All.TryGetValue(name, out var l) ? l
                : throw Fail(jp + ".look", $"unknown look \"{name}\" (known: {string.Join(", ", CourseLooks.All.Keys.Select(k => $"\"{k}\""))})");
        }

        /// <summary>
        /// Returns the exception without throwing it, so that callers can write throw inside ?? and
        /// ?: expressions, and so that the traffic code can be given it as a callback.
        /// </summary>
        private ContentException Fail(string path, string message) => new(file, path, message);

        private string Text(JsonObject o, string key, string path, string def = "")
        {
            // The indexer gives null both for a missing key and for a JSON null, so either one
            // yields the default. Num, Flag and Nums follow the same rule; a value of the wrong
            // type fails.
            if (o[key] is not { } v) return def;
            return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Fail(path + "." + key, "expected a text");
        }

        private double Num(JsonObject o, string key, string path, double def)
        {
            if (o[key] is not { } v) return def;
            return Number(v) ?? throw Fail(path + "." + key, "expected a number");
        }

        // A number read from a file, or put in by code (an editor) as any numeric type.
        private static double? Number(JsonNode? v)
        {
            // A JsonValue parsed from text converts to whichever numeric type is asked for, but
            // one created in code from an int yields only an int. Hence the kind is checked first
            // and the types are then tried in turn; a number held as a type not tried here counts
            // as no number.
            if (v is not JsonValue j || j.GetValueKind() != JsonValueKind.Number) return null;
            if (j.TryGetValue(out double d)) return d;
            if (j.TryGetValue(out int i)) return i;
            if (j.TryGetValue(out long l)) return l;
            if (j.TryGetValue(out float f)) return f;
            if (j.TryGetValue(out decimal m)) return (double)m;
            return null;
        }

        private bool Flag(JsonObject o, string key, string path)
        {
            if (o[key] is not { } v) return false;
            return v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw Fail(path + "." + key, "expected true or false");
        }

        private double[] Nums(JsonObject o, string key, string path, double[] def)
        {
            if (o[key] is not { } v) return def;
            if (v is not JsonArray a) throw Fail(path + "." + key, "expected a list of numbers");
            var r = new double[a.Count];
            // A null or non-number inside the list fails with its own index, such as "angles[1]";
            // the default applies only to the list as a whole.
            for (int i = 0; i < a.Count; i++)
                r[i] = Number(a[i]) ?? throw Fail($"{path}.{key}[{i}]", "expected a number");
            return r;
        }

        /// <summary>
        /// Counts up and returns the new value, so the first of a kind is number 1.
        /// </summary>
        private int Next(string kind) => counts[kind] = counts.GetValueOrDefault(kind) + 1;

        /// <summary>
        /// The order of steps matters: the pieces must be laid before bounds, supports, streets or
        /// scenery are worked out, since these read the finished layout.
        /// </summary>
        public JsonObject Level()
        {
            // The look alone decides between the two sorts of level. Over the sea there are
            // supports and a sea hazard; on the ground there are streets, roadside scenery and
            // perhaps the truck's crates.
            bool mega = look.Sea;
            double height = Num(fields, "height", jp, mega ? 62 : 0.05);
            c = new CourseLayout([0, height, 0], mega, mega ? 11 : 12, look.Road, look.Edge);
            var pieces = fields["pieces"] as JsonArray ?? throw Fail(jp + ".pieces", "a course needs a list of pieces");
            if (pieces.Count == 0 || pieces[0] is not JsonObject first || Text(first, "piece", jp + ".pieces[0]") != "start")
                throw Fail(jp + ".pieces[0]", "a course begins with its \"start\" piece");
            Pieces(pieces, jp + ".pieces");
            string intro = Text(fields, "intro", jp);
            if (intro is not ("" or "animation" or "show" or "cutscene")) throw Fail(jp + ".intro", $"unknown intro \"{intro}\" (animation, show or cutscene)");
            string vehicle = Text(fields, "vehicle", jp);
            bool truck = Flag(fields, "truck", jp);
            string mission = Text(fields, "mission", jp);
            // A copy, so the nodes added below don't end up in items.
            var kids = new List<JsonObject>(items);
            // The vehicle starts 0.3 above the road and 4 along -z from the layout's origin: with
            // a height of 62 that is [0, 62.3, -4]. The crates below are placed from the same
            // point.
            var spawnAt = new[] { 0, height + 0.3, -4 };
            if (mega)
            {
                kids.Add(SceneryMega());
                kids.Add(Node("Supports", children: CourseScenery.Supports(c.Nodes, look.Pillar)));
                if (CourseLooks.IsNight(look) || Flag(fields, "lamps", jp)) kids.Add(CourseParts.Lamps(c, 2));
                var (x0, x1, z0, z1) = c.Bounds();
                // Centred on the course's bounds and 1400 larger each way, so it reaches 700 past
                // every edge; the sea floor in SceneryMega uses the same margin.
                kids.Add(CourseParts.Hazard("SeaHazard", [(x0 + x1) / 2, 5, (z0 + z1) / 2], [x1 - x0 + 1400, 14, z1 - z0 + 1400], visible: false));
            }
            else
            {
                // The streets come before the scenery because SceneryGround needs their sample
                // points to keep trees and buildings off them.
                var streets = Streets();
                kids.AddRange(CourseTraffic.Nodes(c, streets, CourseLooks.IsNight(look), m => Fail(jp + ".traffic", m)));
                kids.Add(SceneryGround(CourseTraffic.StreetSamples(streets)));
                // The cast drops the fraction, so 2.9 counts as 2 and passes the check. Any crate
                // at all needs the truck flag.
                int crates = (int)Num(fields, "crates", jp, 0);
                if (crates < 0 || crates > 2 || (crates > 0 && !truck)) throw Fail(jp + ".crates", "the carrier truck carries up to two crates");
                if (crates > 0)
                {
                    // Crates on the truck's lift platform (rear of the bed): the truck spawns here, facing -z.
                    double[] dz = [1.55, 2.85];
                    string[] colours = ["#B5803A", "#A66F2E"];
                    for (int i = 0; i < crates; i++) kids.Add(CourseParts.Crate($"Crate{i + 1}", [0, spawnAt[1] + 2.05 + 0.22, -4 + dz[i]], 0, colours[i]));
                }
            }
            // Put in front of the other kids. A vehicle named by the course is used only over the
            // sea; on the ground null is passed, and the handler's flags below choose between the
            // player's vehicle and the truck.
            kids.Insert(0, CourseParts.Spawn(mega && vehicle.Length > 0 ? vehicle : null, spawnAt, 0, intro));

            // The handler refers to nodes by name or path, so these strings have to change
            // together with the names of the nodes they point to.
            var handler = new JsonObject { ["vehicleSpawnPoint"] = "SpawnPoint" };
            if (mega) handler["CurrentLevel_StaticVehicle"] = "SpawnPoint/Vehicle";
            else
            {
                handler["Use_SelectedPlayer"] = !truck;
                handler["Use_CarrierTruck"] = truck;
                handler["Use_lifterControl"] = truck;
            }
            handler["MissionStatement"] = mission;
            if (parkedAt != null) handler["Parking_Point"] = "ParkingPoint";

            var route = new List<JsonObject>();
            var speeds = new JsonArray();
            // Waypoints are raised 0.5 above the route's points and named WP00, WP01 and so on.
            // The speeds list is filled in step with them, as entry i of one belongs to entry i of
            // the other.
            for (int i = 0; i < c.Route.Count; i++)
            {
                var (p, s) = c.Route[i];
                route.Add(Node($"WP{i:D2}", [p[0], p[1] + 0.5, p[2]]));
                speeds.Add(s);
            }
            // The parking spot becomes one more waypoint, taking the next free number: after 20
            // route points, WP00 to WP19, it is WP20, with a speed of 12.
            if (parkedAt is { } end)
            {
                route.Add(Node($"WP{c.Route.Count:D2}", [end[0], end[1] + 0.5, end[2]]));
                speeds.Add(12);
            }
            var waypoints = new JsonArray();
            foreach (var w in route) waypoints.Add($"Route/{Name(w)}");
            var introNodes = CourseParts.Intro(intro, c, [0, height, -4]);
            // These passes work on the complete road, so they wait until all pieces are laid, and
            // they come before c.Nodes goes under the Course node below. Three of them apply only
            // to ground courses.
            c.CloseBends();
            if (!mega) c.JoinKerbs();
            if (!mega) c.CloseStreetEnds();
            if (!mega) c.LampsInsideBends();
            c.MitreRoadside();

            // A JsonNode can have only one parent, so whatever is taken over from the template is
            // cloned; attaching it directly would throw. This also leaves the caller's root as it
            // was.
            var level = new JsonObject { ["name"] = root["name"]?.DeepClone() ?? "Level" };
            foreach (var (k, v) in root)
                if (k is not ("name" or "components" or "children")) level[k] = v?.DeepClone();
            var comps = new JsonArray
            {
                Comp("LevelHandler", handler),
                Comp("LevelRoute", new JsonObject { ["waypoints"] = waypoints, ["speedsKmh"] = speeds, ["stopAtEnd"] = parkedAt != null, ["halfWidth"] = c.Width / 2 }),
            };
            // The template's own components follow the two built ones, the Course among them,
            // which is how the built level keeps its pieces.
            foreach (var comp in (JsonArray)root["components"]!) comps.Add(comp!.DeepClone());
            level["components"] = comps;
            var children = new JsonArray { Node("Course", children: c.Nodes) };
            foreach (var k in kids) children.Add(k);
            children.Add(Node("Route", children: route));
            foreach (var n in introNodes) children.Add(n);
            if (look.Sky is { } sky) foreach (var n in LookNodes(sky, mega)) children.Add(n);
            if (root["children"] is JsonArray own) foreach (var n in own) children.Add(n!.DeepClone());
            level["children"] = children;
            return level;
        }

        /// <summary>
        /// Also called for the pieces inside a lane, which therefore get the same checks and share
        /// the counters and the parking spot.
        /// </summary>
        private void Pieces(JsonArray pieces, string path)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                string pp = $"{path}[{i}]";
                if (pieces[i] is not JsonObject p) throw Fail(pp, "a piece must be a JSON object");
                foreach (var (k, _) in p)
                    if (!PieceFields.ContainsKey(k)) throw Fail(pp + "." + k, $"a piece has no field \"{k}\"");
                if (parkedAt != null && Text(p, "piece", pp) != "prop") throw Fail(pp, "nothing but props comes after the parking spot");
                Piece(p, pp);
                // Comparing the path keeps a lane's inner pieces out, so the list has one entry
                // for each top-level piece. The position is cloned so that later changes to the
                // layout can't alter an entry.
                if (path == jp + ".pieces") PieceEnds?.Add((double[])c.P.Clone());
            }
        }

        private void Piece(JsonObject p, string pp)
        {
            string kind = Text(p, "piece", pp);
            // Shorthands bound to this piece and its path. N and S fall back to a default, while
            // Req fails if the key is missing, for numbers that have no sensible default.
            double N(string key, double def = 0) => Num(p, key, pp, def);
            double Req(string key) => p.ContainsKey(key) ? N(key) : throw Fail(pp, $"a \"{kind}\" piece needs \"{key}\"");
            string S(string key, string def = "") => Text(p, key, pp, def);
            switch (kind)
            {
                case "start":
                    if (c.Nodes.Count > 0) throw Fail(pp, "a course has one start, its first piece");
                    c.Slab(Req("length"), 0, N("speed", 40));
                    break;
                case "straight":
                case "ramp":
                    c.Slab(Req("length"), N("pitch"), N("speed"));
                    break;
                case "bend":
                    {
                        double bank = N("bank");
                        int count = (int)N("count", 5);
                        if (count < 1) throw Fail(pp + ".count", "a bend has at least one slab");
                        // A bank of 0, also the default, takes the flat turn; any other value,
                        // negative ones included, takes the banked one.
                        if (bank != 0) c.BankedTurn(Req("angle"), count, N("length", 7), N("speed"), bank);
                        else c.TurnFlat(Req("angle"), count, N("length", 7), N("speed"));
                        break;
                    }
                case "jump":
                    // A kicker up, then a gap landing drop m lower.
                    c.RampUp(Nums(p, "angles", pp, [7, 14]), N("length", 5), N("speed", 65));
                    c.Gap(Req("gap"), N("drop"));
                    break;
                case "descend":
                    // The default of 0.05 equals the default height of a ground course, so a plain
                    // "descend" brings the road back to that level.
                    c.DownTo(N("to", 0.05), N("speed"));
                    break;
                case "checkpoint":
                    items.Add(CourseParts.Checkpoint(c, Next(kind), c.At(N("at"), 0, 2.5)));
                    break;
                case "boost":
                    items.Add(CourseParts.BoostPad(c, Next(kind), N("at")));
                    break;
                case "finish":
                    if (counts.ContainsKey("finish")) throw Fail(pp, "a course has one finish");
                    Next(kind);
                    // Negative "at" values lie back along the road already laid. The finish thus
                    // stands 6 before the current end by default, and the parking spot 12.
                    items.Add(CourseParts.Finish(c, c.At(N("at", -6), 0, 2.5)));
                    break;
                case "park":
                    {
                        var (spot, at) = CourseParts.ParkingSpot(c, N("at", -12));
                        items.Add(spot);
                        parkedAt = at;
                        break;
                    }
                case "turntable":
                    items.Add(CourseParts.Turntable(c, Next(kind), N("length", 16), Req("period"), N("speed")));
                    break;
                case "slider":
                    items.Add(CourseParts.Slider(c, Next(kind), N("length", 16), N("amplitude", 3), N("period", 8), N("speed"), S("color", "#3A3F48")));
                    break;
                case "spikes":
                    items.Add(CourseParts.Hazard($"Spikes{Next(kind)}", c.At(N("at"), N("side"), N("up", 0.8)), [1.4, 1.6, N("length", 10)], yaw: c.Yaw));
                    break;
                case "pit":
                    {
                        // Water or a dry drop under a jump: a painted floor and the volume that fails the run.
                        double w = Req("width"), l = Req("length");
                        // Relative to the road's current end, like the other offsets. By default
                        // the painted floor lies 3.5 below it and the failing volume is placed 1.5
                        // higher, at -2. After a jump, a negative "at" moves both back under the
                        // gap.
                        double floor = N("up", -3.5);
                        items.Add(Node(S("name", "Water"), c.At(N("at"), 0, floor), [0, c.Yaw, 0], comps: [Mesh("Box", [w, 0.2, l], S("color", "#2E86C1"))]));
                        items.Add(CourseParts.Hazard(S("hazard", "Pit"), c.At(N("at"), 0, floor + 1.5), [w, 2.5, l], visible: false, yaw: c.Yaw));
                        break;
                    }
                case "rock":
                    // The number is only looked up here and taken by Next afterwards. Named rocks
                    // use one up too, so an unnamed rock after two named ones is Rock3. Barriers
                    // work the same way.
                    items.Add(CourseParts.FallingRock(S("name", $"Rock{counts.GetValueOrDefault(kind) + 1}"), c.At(N("at"), N("side"), 0), c.Yaw,
                        N("period", 3), N("phase"), N("size", 4), N("height", 26), S("color", "#6B5B4B")));
                    Next(kind);
                    break;
                case "barrier":
                    items.Add(CourseParts.SwingingBar(S("name", $"Barrier{counts.GetValueOrDefault(kind) + 1}"), c.At(N("at"), N("side"), 0), c.Yaw - 90, N("width", 6.2), N("period", 4)));
                    Next(kind);
                    break;
                case "lane":
                    {
                        // 16 m to move over, then length m driven side m off the centre line; its own pieces set the
                        // hazards on the other half, placed back from the lane's end.
                        double side = Req("side"), speed = N("speed");
                        // NaN stands for "not given", so an approach of 0 still counts as a value;
                        // without one the lane's own speed applies. "leave" is treated alike at
                        // the far end.
                        c.Slab(16, 0, double.IsNaN(N("approach", double.NaN)) ? speed : N("approach"), waypoint: false);
                        c.LanePoint(-2, side, speed);
                        c.Slab(Req("length"), 0, speed, waypoint: false);
                        // Read after both slabs, when the road's end is the lane's end. In a lane
                        // with a length of 40, "at" values from -40 to 0 therefore fall within it.
                        if (p["pieces"] is JsonArray inner) Pieces(inner, pp + ".pieces");
                        c.LanePoint(0, side, double.IsNaN(N("leave", double.NaN)) ? speed : N("leave"));
                        break;
                    }
                case "place":
                    {
                        // Where a course branches or jumps to a point of its own: the next piece starts here.
                        var at = Nums(p, "position", pp, []);
                        if (at.Length != 3) throw Fail(pp + ".position", "a place is [x, y, z]");
                        c.P = at;
                        // Without a heading the road keeps the direction it had.
                        c.Yaw = N("heading", c.Yaw);
                        break;
                    }
                case "prop":
                    {
                        string template = S("template");
                        if (template.Length == 0) throw Fail(pp, "a \"prop\" piece needs \"template\"");
                        // The default name is what follows the last slash: "Props/Cone" gives
                        // "Cone". With no slash LastIndexOf returns -1, and the whole template
                        // name is used.
                        string name = S("name", template[(template.LastIndexOf('/') + 1)..]);
                        items.Add(Node(name, c.At(N("at"), N("side"), N("up", 0)), [0, c.Yaw, 0], template: template));
                        break;
                    }
                default:
                    throw Fail(pp + ".piece", $"unknown piece \"{kind}\" (start, straight, ramp, bend, jump, descend, checkpoint, boost, finish, park, turntable, slider, spikes, pit, rock, barrier, lane, place, prop)");
            }
        }

        private List<CourseTraffic.Street> Streets()
        {
            var list = new List<CourseTraffic.Street>();
            if (fields["traffic"] is not { } t) return list;
            if (t is not JsonArray arr) throw Fail(jp + ".traffic", "expected a list of streets");
            for (int i = 0; i < arr.Count; i++)
            {
                string sp = $"{jp}.traffic[{i}]";
                if (arr[i] is not JsonObject s) throw Fail(sp, "a street must be a JSON object");
                foreach (var (k, _) in s)
                    if (!StreetFields.ContainsKey(k)) throw Fail(sp + "." + k, $"a street has no field \"{k}\"");
                List<(double, double)> pts;
                // If a street gives several shapes, "around" wins over "ring", and "ring" over
                // "points".
                if (s.ContainsKey("around")) pts = CourseTraffic.Around(c, Num(s, "around", sp, 26), Num(s, "radius", sp, 16));
                else if (s.ContainsKey("ring"))
                {
                    var r = Nums(s, "ring", sp, []);
                    if (r.Length != 4) throw Fail(sp + ".ring", "a ring is [x0, x1, z0, z1]");
                    pts = CourseTraffic.Ring(r[0], r[1], r[2], r[3], Num(s, "radius", sp, 14));
                }
                else
                {
                    var xz = Nums(s, "points", sp, []);
                    if (xz.Length < 4 || xz.Length % 2 != 0) throw Fail(sp + ".points", "a street runs through at least two points, given as x, z pairs");
                    pts = new();
                    // Pairs up the flat list: [0, 0, 0, 50, 30, 50] becomes (0, 0), (0, 50), (30,
                    // 50).
                    for (int k = 0; k < xz.Length; k += 2) pts.Add((xz[k], xz[k + 1]));
                }
                // The street is read straight from the JSON, so the initial values in CourseStreet
                // play no part here. The defaults are written out again and must be kept equal by
                // hand.
                list.Add(new CourseTraffic.Street(pts, Flag(s, "loop", sp), Num(s, "speed", sp, 45), Num(s, "width", sp, 9), Num(s, "lane", sp, 2.2),
                    Text(s, "color", sp, "#55595F"), Text(s, "kerb", sp, "#B9BDC3"), Text(s, "barrier", sp, "#8E949C")));
            }
            return list;
        }

        private int Seed() => (int)Num(fields, "seed", jp, 0);

        private JsonObject SceneryMega()
        {
            var rnd = new SeededRandom(Seed());
            var (x0, x1, z0, z1) = c.Bounds();
            double cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
            double sx = x1 - x0 + 1400, sz = z1 - z0 + 1400;
            var kids = CourseScenery.SeaAndSky(rnd, (x0, x1, z0, z1), look.SeaColor, look.Island, look.Top, look.Cloud, spires: look.Spires, snow: look.Snow);
            kids.Insert(1, Node("SeaFloor", [cx, -1, cz], comps: [CourseJson.Box([sx, 1, sz])]));
            return Node("Scenery", children: kids);
        }

        /// <summary>
        /// This table, Palettes and Hills are indexed by the look's style without a fallback, so a
        /// new ground style needs an entry in all three. An empty list is allowed here only,
        /// because the tree loop supplies a colour of its own.
        /// </summary>
        private static readonly Dictionary<string, string[]> Crowns = new()
        {
            ["park"] = ["#2F7D3A", "#3B8C40"],
            ["autumn"] = ["#D9822B", "#C0392B", "#E3B23C", "#8E5A2B"],
            ["snow"] = ["#2F5A44", "#335F4A"],
            ["city"] = ["#3B7A45"],
            ["harbour"] = ["#3B7A45"],
            ["yard"] = ["#5B7A45"],
            ["desert"] = [],
        };

        private static readonly Dictionary<string, string[]> Palettes = new()
        {
            ["city"] = ["#5C6470", "#7A8290", "#4A505A", "#8E8070"],
            ["harbour"] = ["#B03A2E", "#1B62C7", "#2E8B57", "#D9A12B", "#6B7078"],
            ["yard"] = ["#8E9AA8", "#A7A08E", "#6B7078", "#B8B2A7"],
            ["desert"] = ["#C9A98A", "#D8B892"],
            ["snow"] = ["#8C5A3C", "#A0522D"],
            ["park"] = ["#B8B2A7", "#8E9AA8", "#C9A98A"],
            ["autumn"] = ["#C9A98A", "#B8B2A7", "#E6D3B3"],
        };

        private static readonly Dictionary<string, string> Hills = new()
        {
            ["desert"] = "#D7B98A",
            ["snow"] = "#F1F5F9",
            ["autumn"] = "#A4934E",
            ["city"] = "#4F6E48",
            ["harbour"] = "#2E6F9E",
            ["yard"] = "#7D8A6A",
            ["park"] = "#6FA35A",
        };

        /// <summary>Ground and roadside scenery; nothing solid within reach of the route or of the traffic streets.</summary>
        private JsonObject SceneryGround(List<(double X, double Z)> avoid, int trees = 26, int buildings = 10)
        {
            // All random choices come from this one sequence. An added, removed or reordered draw
            // changes everything placed after it, and so alters existing levels with the same
            // seed.
            var rnd = new SeededRandom(Seed());
            var (x0, x1, z0, z1) = c.Bounds();
            double cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
            string style = look.Style;
            // A slab 1.5 thick centred at -0.75 has its top at 0, the height at which trees and
            // buildings are placed.
            var kids = new List<JsonObject> { CourseScenery.Ground("Ground", [cx, -0.75, cz], [x1 - x0 + 900, 1.5, z1 - z0 + 900], look.Ground) };
            bool Clear(double x, double z, double margin)
            {
                // Distances are taken to the route's points and the street samples, not to the
                // lines between them. Streets need only 0.6 of the margin: a tree with margin 16
                // must be more than 16 from the route but 9.6 from a street.
                foreach (var (p, _) in c.Route)
                    if (Hypot(x - p[0], z - p[2]) <= margin) return false;
                foreach (var a in avoid)
                    if (Hypot(x - a.X, z - a.Z) <= margin * 0.6) return false;
                return true;
            }
            (double, double) Spot(double margin, double spread)
            {
                // Forty tries at most, then a fixed point beyond the x1 edge, so a crowded course
                // can't keep the loop running.
                for (int k = 0; k < 40; k++)
                {
                    double x = rnd.Uniform(x0 - spread, x1 + spread);
                    double z = rnd.Uniform(z0 - spread, z1 + spread);
                    if (Clear(x, z, margin)) return (x, z);
                }
                return (x1 + spread, z0);
            }
            var crowns = Crowns[style];
            for (int i = 0; i < trees; i++)
            {
                var (x, z) = Spot(16, 120);
                kids.Add(CourseScenery.Tree($"Tree{i}", [x, 0, z], rnd, style, crowns.Length > 0 ? crowns : ["#5E8C3A"]));
            }
            var palette = Palettes[style];
            for (int i = 0; i < buildings; i++)
            {
                var (x, z) = Spot(30, 140);
                if (style == "harbour")
                {
                    // Stacked shipping containers.
                    string col = rnd.Choice(palette);
                    int n = rnd.Int(1, 3);
                    double yaw = rnd.Choice(new[] { 0.0, 90.0 });
                    var stack = new List<JsonObject>();
                    for (int k = 0; k < n; k++)
                    {
                        var box = new List<JsonObject> { Mesh("Box", [2.5, 2.6, 12], k > 0 ? rnd.Choice(palette) : col, isStatic: true) };
                        // Only the lowest container carries a box, sized for the whole stack. With
                        // three, it is 7.8 high and centred 2.6 above that container's own centre
                        // at 1.3, so it spans 0 to 7.8.
                        if (k == 0) box.Add(CourseJson.Box([2.5, 2.6 * n, 12], [0, 1.3 * (n - 1), 0]));
                        stack.Add(Node($"C{k}", [0, 1.3 + k * 2.6, 0], comps: box, layer: k == 0 ? CourseScenery.RoadsideLayer : null));
                    }
                    kids.Add(Node($"Containers{i}", [x, 0, z], [0, yaw, 0], children: stack));
                    continue;
                }
                // Heights run from 8 to 16 in desert and snow, 12 to 60 in the city and 12 to 35
                // elsewhere.
                double h = style is "desert" or "snow" ? rnd.Uniform(8, 16) : rnd.Uniform(12, style == "city" ? 60 : 35);
                double w = rnd.Uniform(10, 22);
                string colour = rnd.Choice(palette);
                kids.Add(CourseScenery.Building($"Building{i}", x, z, rnd, w, w * 0.8, h, colour));
            }
            string hill = Hills[style];
            for (int i = 0; i < 8; i++)
            {
                double hx = rnd.Choice(new[] { x0 - 1, x1 + 1 }) + rnd.Choice(new[] { -1.0, 1.0 }) * rnd.Uniform(230, 380);
                double hz = rnd.Uniform(z0 - 200, z1 + 200);
                double a = rnd.Uniform(120, 220), b = rnd.Uniform(40, 90), d = rnd.Uniform(120, 220);
                // Centred at -4, so the lower half of each sphere stays hidden under the ground.
                // It has a mesh only, with no box component.
                kids.Add(Node($"Hill{i}", [hx, -4, hz], comps: [Mesh("Sphere", [a, b, d], hill, isStatic: true)]));
            }
            return Node("Scenery", children: kids);
        }

        /// <summary>The level's own render settings and sun, switched on just after the scene's own, so they win.</summary>
        private static List<JsonObject> LookNodes(CourseSky sky, bool far)
        {
            var f = new JsonObject
            {
                ["skyTop"] = sky.Top,
                ["skyBottom"] = sky.Bottom,
                ["fogColor"] = sky.Fog,
                ["ambientColor"] = sky.Ambient,
                ["fogStart"] = sky.FogStart ?? (far ? 180 : 110),
                ["fogEnd"] = sky.FogEnd ?? (far ? 900 : 560),
            };
            // Starts inactive with the sun as its child, so that both come on together when
            // LookSwitch activates "Look". The switch is a separate, active node and finds this
            // one by name.
            var settings = Node("Look", active: false, comps: [Comp("RenderSettings", f)], children: [
                Node("Sun", rot: sky.SunRotation, comps: [Comp("Light", new JsonObject { ["color"] = sky.Sun, ["intensity"] = sky.SunIntensity })])]);
            var sw = Node("LookSwitch", comps: [Comp("CommonMethods", new JsonObject { ["runAfterTime"] = 0.02, ["OnStart"] = Arr(Call("Look", "SceneObject", "SetActive", true)) })]);
            return [settings, sw];
        }
    }
}
