using System.Numerics;
using Vortello.Content;
using Vortello.Content.Courses;
using Vortello.Core;
using Vortello.Editor;
using Vortello.Engine.Core;
using Vortello.Engine.Persistence;
using Vortello.Engine.Rendering;
using Vortello.Engine.Util;
using Vortello.Replay;

namespace Vortello.TimeAttack;

/// <summary>
/// Drives a see-through copy of the vehicle along the level's best run, in step with this run's
/// clock. It is drawn only: no collider, no body, nothing it could touch. The player can switch it
/// off (<see cref="SettingKey"/>).
/// </summary>
public sealed class GhostCar : Component
{
    public const string SettingKey = "TimeAttack_Ghost";
    public const string ObjectName = "Ghost";

    /// <summary>How see-through the ghost is (alpha of its colours).</summary>
    public float alpha = 0.45f;

    private GhostTrack? track;
    private TimeAttackRun? run;
    private SceneObject? ghost;
    private bool built;
    private readonly List<MeshRenderer> parts = new();
    private readonly List<Color> baseColors = new();
    private float shownFade = 1f;

    private const float NearDistance = 1.5f, FadeDistance = 4f, MinFade = 0.3f;

    /// <summary>The best run being replayed, if there is one.</summary>
    public GhostTrack? Track => track;

    /// <summary>The ghost's object once it is built (shown from the start of the run).</summary>
    public SceneObject? Ghost => ghost;

    public static bool Enabled_InSettings(EngineCore engine) => engine.Prefs.GetInt(SettingKey, 1) != 0;

    // The file is read and the copy built while the level sets up, so the go moment has no load in it.
    protected override void Start()
    {
        run = GetComponent<TimeAttackRun>();
        if (run == null) return;
        // A replay chosen to race ("Race this") is the ghost even with the best run's ghost switched off.
        track = ChosenGhost.Take(Engine, run.Mode, CoursePlay.Current != null ? TimeAttackRun.CourseLevel : run.Level);
        // A course raced against its author's ghost keeps that ghost through every restart.
        track ??= CoursePlay.Current?.Rival;
        // A played course is no shipped level: its own ghost drives it, kept under its fingerprint.
        if (track == null && Enabled_InSettings(Engine))
            track = CoursePlay.Current is { } play
                ? Load(Engine, CourseRecords.GhostPath(Engine.Options.DataDir, play.File.Fingerprint), run.Mode, TimeAttackRun.CourseLevel)
                : Load(Engine, run.Mode, run.Level);
    }

    protected override void LateUpdate()
    {
        if (run == null || track == null) return;
        if (ghost == null)
        {
            if (built) return;
            var vehicle = Toolbox.gameplayController?.spawnedVehicle;
            if (vehicle == null || !vehicle.ActiveInHierarchy) return;
            built = true;
            ghost = Build(vehicle);
            if (ghost == null) return;
            ghost.SetActive(false);
            track.Sample(0, out var start, out var startRotation);
            ghost.Transform.SetPositionAndRotation(start, startRotation);
            return;
        }
        if (!run.Started) return;
        if (!ghost.ActiveSelf) ghost.SetActive(true);
        track.Sample(run.ShownSeconds, out var position, out var rotation);
        ghost.Transform.SetPositionAndRotation(position, rotation);
        FadeNearCar(position);
    }

    /// <summary>Fainter while it overlaps the player's car, so the car stays easy to read.</summary>
    private void FadeNearCar(Vector3 ghostPosition)
    {
        var car = Toolbox.gameplayController?.spawnedVehicle;
        float fade = 1f;
        if (car != null) fade = Math.Clamp((Vector3.Distance(car.Transform.Position, ghostPosition) - NearDistance) / FadeDistance, MinFade, 1f);
        if (MathF.Abs(fade - shownFade) < 0.02f) return;
        shownFade = fade;
        for (int i = 0; i < parts.Count; i++) parts[i].color = baseColors[i] with { A = baseColors[i].A * fade };
    }

    /// <summary>The level's ghost file, or null: absent, or unreadable (then kept aside, with one log line).</summary>
    public static GhostTrack? Load(EngineCore engine, int mode, int level) => Load(engine, TimeAttackRun.GhostPath(engine.Options.DataDir, mode, level), mode, level);

    public static GhostTrack? Load(EngineCore engine, string path, int mode, int level)
    {
        if (!File.Exists(path)) return null;
        string? error = null;
        GhostTrack? track = null;
        try
        {
            byte[]? bytes = SafeFile.ReadCapped(path, GhostTrack.HeaderBytes + (long)GhostTrack.MaxSamples * GhostSample.Bytes + 4, out long size);
            track = bytes != null ? GhostTrack.FromBytes(bytes, out error) : null;
            if (bytes == null) error = $"{size} bytes is more than any ghost";
            else if (track != null && (track.Mode != mode || track.Level != level)) { track = null; error = "it belongs to another level"; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        if (track != null) return track;
        string? kept = SafeFile.MoveAside(path, engine.Clock);
        engine.Log.Warning($"The ghost {path} does not read ({error}); racing without it" + (kept != null ? $", the file is kept as {kept}." : "."));
        return null;
    }


    /// <summary>A copy of the vehicle's visible meshes under one object, see-through and without physics.</summary>
    private SceneObject? Build(SceneObject? vehicle)
    {
        if (vehicle == null) return null;
        var root = new SceneObject(ObjectName);
        Matrix4x4.Invert(vehicle.Transform.LocalToWorld, out var toVehicle);
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.visible) continue;
            var part = new SceneObject(r.Name);
            part.Transform.SetParent(root.Transform, keepWorldPose: false);
            Matrix4x4.Decompose(r.Transform.LocalToWorld * toVehicle, out var scale, out var rot, out var pos);
            part.Transform.LocalPosition = pos;
            part.Transform.LocalRotation = rot;
            part.Transform.LocalScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.size = r.size;
            copy.offset = r.offset;
            copy.texture = r.texture;
            copy.textureTiling = r.textureTiling;
            copy.segments = r.segments;
            copy.unlit = r.unlit;
            copy.vertices = r.vertices;
            copy.triangles = r.triangles;
            copy.color = Tint(r.color);
            parts.Add(copy);
            baseColors.Add(copy.color);
        }
        return root;
    }

    // Washed towards a pale blue so it never passes for a real car.
    private Color Tint(Color c) => new(c.R * 0.5f + 0.5f * 0.6f, c.G * 0.5f + 0.5f * 0.85f, c.B * 0.5f + 0.5f, alpha * c.A);
}
