using System.Text.Json.Nodes;
using Vortello.Engine.Content;
using Vortello.Engine.Core;

namespace Vortello.Content.Courses;

/// <summary>
/// A level's drivable course as data: a named look, a seed for its scenery, and a list of pieces joined
/// end to end. When the level template is read the engine asks this component to build the rest of the
/// level from it (<see cref="CourseBuilder"/>): slabs and colliders, rails and kerbs, markings,
/// supports, gates, machines, hazards, scenery, the route and the intro. The built level keeps this
/// component with its pieces, so that a level editor can change them and build again.
/// </summary>
public sealed class Course : Component, ITemplateBuilder
{
    /// <summary>A name from <see cref="CourseLooks"/>: sea or ground, sky, colours.</summary>
    public string look = "";

    /// <summary>Lays out the scenery; the same seed builds the same level.</summary>
    public int seed;

    /// <summary>Height of the start deck's road.</summary>
    public float height;

    /// <summary>The level's own vehicle (Mega Ramp); empty: the player's choice or the carrier truck.</summary>
    public string vehicle = "";

    /// <summary>The carrier truck with its crates drives this course.</summary>
    public bool truck;

    /// <summary>Crates on the carrier truck's lift platform at the start (at most two).</summary>
    public int crates;

    /// <summary>"animation", "show" or "cutscene".</summary>
    public string intro = "";

    public string mission = "";

    /// <summary>Lamps along a high course's railings (always at night).</summary>
    public bool lamps;

    public List<CoursePiece> pieces = new();

    /// <summary>Streets of ambient traffic beside the course.</summary>
    public List<CourseStreet> traffic = new();

    JsonObject ITemplateBuilder.Build(JsonObject root, string file) => CourseBuilder.Build(root, file);
}

/// <summary>One piece of a course; each kind reads the few numbers it needs (see the engine README's course format).</summary>
public sealed class CoursePiece
{
    public string piece = "";
    public float length, pitch, speed, angle, bank, gap, drop, at, side, period, amplitude, phase, width, to;
    public float up = float.NaN, size = float.NaN, height = float.NaN;
    public int count;
    public float[] angles = [];

    /// <summary>For "place": the point [x, y, z] the next piece starts from, and its heading (degrees, left positive).</summary>
    public float[] position = [];
    public float heading;
    public float approach = float.NaN, leave = float.NaN;
    public string name = "", color = "", hazard = "", template = "";
    public List<CoursePiece> pieces = new();
}

/// <summary>A street of ambient traffic: round the course, round a block, or through points.</summary>
public sealed class CourseStreet
{
    /// <summary>Metres outside the course's extent, for a ring round the whole course.</summary>
    public float around = float.NaN;
    public float[] ring = [];
    public float[] points = [];
    public float radius = float.NaN;
    public bool loop;
    public float speed = 45, width = 9, lane = 2.2f;
    public string color = "#55595F", kerb = "#B9BDC3", barrier = "#8E949C";
}
