/*
 * Poses the theatre's camera around the car in one of five views and sets its field of view.
 * SetupCameras runs while the theatre takes the car over: it picks the layers that block a view
 * and places trackside spots along the route. After that LateUpdate calls UpdateCamera once the
 * car has its pose for the frame, with unscaled time, so the views still move while the level is
 * frozen. SetCamera switches view and prepares the state the next UpdateCamera reads, so a switch
 * shows only at that call.
 */
using System.Numerics;
using Vortello.Engine.Core;
using Vortello.Engine.Physics;
using Vortello.Engine.UI;
using Vortello.Engine.Util;
using Vortello.Engine.Vehicles;
using Vortello.Gameplay;

namespace Vortello.Replay;

/// <summary>
/// The order is the order NextCamera steps through, and its modulo 5 must match the number of
/// views. CameraName gives "HOOD" to any value it does not list.
/// </summary>
public enum TheatreCamera { Chase, Trackside, Orbit, Free, Hood }

/// <summary>The theatre's views of the car.</summary>
public sealed partial class ReplayTheatre
{
    /// <summary>
    /// FreeRadius bounds the free camera outside photo mode; within it the smaller PhotoRadius
    /// applies.
    /// </summary>
    public const float TracksideReach = 90f, TracksideHoldSeconds = 1.2f, FreeRadius = 60f;

    private TheatreCamera cameraKind = TheatreCamera.Chase;
    private readonly List<Vector3> trackside = new();
    private int tracksideIndex = -1;
    private float tracksideHeld;
    private int obstacleMask = Physics.AllLayers;
    private VehicleCamera? sceneChase;
    private Vector3 chasePosition;
    private bool chasePlaced;
    /// <summary>
    /// The last usable level heading, kept while the car points almost straight up or down. The
    /// trackside fallback view reads it too.
    /// </summary>
    private Vector3 lastFlatForward = -Vector3.UnitZ;
    private float orbitYaw, orbitPitch = 0.3f, orbitDistance = 9f;
    /// <summary>
    /// Measured from the car along world axes, so the free camera travels with the car but does not
    /// swing round when it turns.
    /// </summary>
    private Vector3 freeOffset;
    private float freeYaw, freePitch;
    private Vector3 lastCarPosition;

    public TheatreCamera CameraKind => cameraKind;

    /// <summary>Where the course's trackside cameras stand.</summary>
    public IReadOnlyList<Vector3> TracksidePoints => trackside;

    /// <summary>The trackside camera in use (-1 when another view is).</summary>
    public int TracksideIndex => cameraKind == TheatreCamera.Trackside ? tracksideIndex : -1;

    public static string CameraName(TheatreCamera kind) => kind switch
    {
        TheatreCamera.Chase => "CHASE",
        TheatreCamera.Trackside => "TRACKSIDE",
        TheatreCamera.Orbit => "ORBIT",
        TheatreCamera.Free => "FREE",
        _ => "HOOD",
    };

    /// <summary>
    /// Wraps from the last view to the first: Hood is 4, and (4 + 1) % 5 is 0, Chase.
    /// </summary>
    public void NextCamera() => SetCamera((TheatreCamera)(((int)cameraKind + 1) % 5));

    public void SetCamera(TheatreCamera kind)
    {
        if (kind == TheatreCamera.Free && view != null && car != null)
        {
            // The free camera starts where the view was, so switching to it does not jump.
            freeOffset = view.Transform.Position - car.Transform.Position;
            freeYaw = freePitch = 0;
        }
        if (kind == TheatreCamera.Orbit && view != null && car != null)
        {
            // Inverts the orbit's sine for X and cosine for Z, so the orbit starts on the side the
            // view was on: a view straight along +X gives a quarter turn. Pitch and distance keep
            // their earlier values.
            var d = view.Transform.Position - car.Transform.Position;
            orbitYaw = MathF.Atan2(d.X, d.Z);
        }
        cameraKind = kind;
        // The free camera flies on the left stick; the menu focus then moves by the d-pad alone.
        var ui = UISystem.For(Engine);
        if (kind == TheatreCamera.Free) ui.StickOwner = this;
        else if (ui.StickOwner == this) ui.StickOwner = null;
        // With no index, Trackside takes the nearest spot that sees the car without waiting out
        // the hold time; with chasePlaced false, the chase view snaps into place instead of
        // gliding from an old position.
        tracksideIndex = -1;
        chasePlaced = false;
    }

    /// <summary>Trackside cameras along the course's route: beside the road at each waypoint, and between waypoints far apart, alternating sides.</summary>
    private void SetupCameras(GameplayController controller)
    {
        sceneChase = controller.cameraController;
        if (sceneChase != null) obstacleMask = sceneChase.obstacleMask;
        trackside.Clear();
        var route = SceneObject.FindFirst<LevelRoute>();
        if (route == null) return;
        var points = new List<Vector3>();
        var spawn = controller.vehicleSpawnPoint;
        if (spawn != null) points.Add(spawn.Position);
        foreach (var w in route.waypoints) if (w != null) points.Add(w.Position);
        float side = route.halfWidth + 6f;
        for (int i = 0; i < points.Count; i++)
        {
            // Neighbours are clamped at both ends, so the first and last points take their
            // direction from their one neighbour. A lone point gives a zero direction, which
            // AddTrackside replaces.
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Count - 1, i + 1)];
            AddTrackside(points[i], next - prev, side, i);
            // The midpoint is passed i + 1, so it stands opposite point i and on the same side as
            // the next point.
            if (i + 1 < points.Count && Vector3.Distance(points[i], points[i + 1]) > 70f)
                AddTrackside(Vector3.Lerp(points[i], points[i + 1], 0.5f), points[i + 1] - points[i], side, i + 1);
        }
    }

    private void AddTrackside(Vector3 at, Vector3 along, float side, int index)
    {
        var flat = new Vector3(along.X, 0, along.Z);
        if (flat.LengthSquared() < 1e-4f) flat = -Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        var right = new Vector3(-flat.Z, 0, flat.X);
        // Even indexes stand to the right of the direction of travel, odd ones to the left. The
        // ground check below can only raise the spot: with the road at 0 and ground at 2, it goes
        // from 3.5 to 4.5.
        var spot = at + right * (index % 2 == 0 ? side : -side) + Vector3.UnitY * 3.5f;
        // Stand on what is under the spot when there is ground close below (a high deck's edge has none).
        if (Physics.Raycast(spot + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 30f, obstacleMask, hitTriggers: false) && hit.point.Y > at.Y - 4f)
            spot.Y = MathF.Max(spot.Y, hit.point.Y + 2.5f);
        trackside.Add(spot);
    }

    private void UpdateCamera(float dt)
    {
        if (view == null || car == null) return;
        var carPos = car.Transform.Position;
        var carRot = car.Transform.Rotation;
        // A seek moves the car at once: the smoothed views follow it there without gliding.
        bool jumped = Vector3.Distance(carPos, lastCarPosition) > 15f;
        lastCarPosition = carPos;
        var target = carPos + Vector3.UnitY * 1f;
        float fov = PhotoMode ? photoFieldOfView : 60f;
        switch (cameraKind)
        {
            case TheatreCamera.Chase:
                {
                    var forward = Vector3.Transform(-Vector3.UnitZ, carRot);
                    var flat = new Vector3(forward.X, 0, forward.Z);
                    // A level part this short means the car is within about 13 degrees of
                    // vertical, where its heading would be erratic.
                    if (flat.LengthSquared() > 0.05f) lastFlatForward = Vector3.Normalize(flat);
                    var want = carPos - lastFlatForward * 6.5f + Vector3.UnitY * 2.4f;
                    // The exponential makes the glide independent of frame rate: at 60 frames a
                    // second it closes about 12% of the gap per frame.
                    if (!chasePlaced || jumped) chasePosition = want;
                    else chasePosition = Vector3.Lerp(chasePosition, want, 1 - MathF.Exp(-dt * 8f));
                    chasePlaced = true;
                    // The pulled-in position is not stored, so the glide carries on undisturbed
                    // behind an obstacle.
                    Look(KeepClear(target, chasePosition), target, fov);
                    break;
                }
            case TheatreCamera.Trackside:
                fov = Trackside(dt, target);
                break;
            case TheatreCamera.Orbit:
                {
                    // Turns by itself, a full circle in about 18 seconds, and the stick or keys
                    // add to that or work against it.
                    orbitYaw += dt * (0.35f + Look2D.X * 2f);
                    // The upper limit stops short of straight overhead, where the line of sight
                    // would run parallel to the up vector.
                    orbitPitch = Math.Clamp(orbitPitch + dt * Look2D.Y * 1.5f, 0.05f, 1.3f);
                    var offset = new Vector3(MathF.Sin(orbitYaw) * MathF.Cos(orbitPitch), MathF.Sin(orbitPitch), MathF.Cos(orbitYaw) * MathF.Cos(orbitPitch)) * orbitDistance;
                    Look(KeepClear(target, target + offset), target, fov);
                    break;
                }
            case TheatreCamera.Free:
                {
                    // Travels with the car: the keys and the left stick move it about the car, the mouse and the right stick turn it from facing the car.
                    freeYaw -= Look2D.X * dt * 1.8f;
                    freePitch = Math.Clamp(freePitch + Look2D.Y * dt * 1.4f, -1.2f, 1.2f);
                    // Leaves out freeYaw and freePitch, so forward moves towards the car wherever
                    // the view is turned.
                    var facing = LookAt(-freeOffset + Vector3.UnitY);
                    var move = Move3D;
                    freeOffset += (Vector3.Transform(new Vector3(move.X, 0, -move.Z), facing) + Vector3.UnitY * move.Y) * 12f * dt;
                    float radius = PhotoMode ? PhotoRadius : FreeRadius;
                    if (freeOffset.Length() > radius) freeOffset = Vector3.Normalize(freeOffset) * radius;
                    // Keeps the camera off the car's origin; an offset too short to normalise
                    // falls back to +Z.
                    if (freeOffset.Length() < 1.5f) freeOffset = (freeOffset.LengthSquared() > 1e-4f ? Vector3.Normalize(freeOffset) : Vector3.UnitZ) * 1.5f;
                    var at = carPos + freeOffset;
                    // The right-hand rotation applies first, so yaw and pitch are relative to
                    // facing the car.
                    view.Transform.SetPositionAndRotation(at, LookAt(target - at) * Quaternion.CreateFromYawPitchRoll(freeYaw, freePitch, 0));
                    view.fieldOfView = fov;
                    break;
                }
            case TheatreCamera.Hood:
                {
                    var point = carController != null && sceneChase != null ? sceneChase.HoodPoint(carController) : new Vector3(0, 1.1f, -0.4f);
                    view.Transform.SetPositionAndRotation(car.Transform.TransformPoint(point), carRot);
                    view.fieldOfView = fov;
                    break;
                }
        }
    }

    private float Trackside(float dt, Vector3 target)
    {
        tracksideHeld += dt;
        bool currentSees = tracksideIndex >= 0 && Sees(trackside[tracksideIndex], target, out _);
        float currentDistance = tracksideIndex >= 0 ? Vector3.Distance(trackside[tracksideIndex], target) : float.MaxValue;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < trackside.Count; i++)
        {
            float d = Vector3.Distance(trackside[i], target);
            // Distance is tested before sight, so a ray is cast only for a spot that would beat
            // the best so far.
            if (d > TracksideReach || d >= bestDistance) continue;
            if (!Sees(trackside[i], target, out _)) continue;
            best = i;
            bestDistance = d;
        }
        // Cut when the view is lost, or after a moment when another camera is clearly closer.
        bool cut = tracksideIndex < 0 || !currentSees || currentDistance > TracksideReach
            || best >= 0 && tracksideHeld >= TracksideHoldSeconds && bestDistance < currentDistance * 0.6f;
        // A closer spot needs under 60% of the current distance: from 60 away, another must be
        // nearer than 36. If no spot qualifies, the current one stays even when its view is
        // blocked.
        if (cut && best >= 0 && best != tracksideIndex)
        {
            tracksideIndex = best;
            tracksideHeld = 0;
        }
        if (tracksideIndex < 0)
        {
            // No trackside camera sees the car (a course without a route): a high view behind it.
            var behind = target - lastFlatForward * 14f + Vector3.UnitY * 7f;
            Look(behind, target, 60f);
            return 60f;
        }
        var at = trackside[tracksideIndex];
        // The floor of 1 avoids dividing by zero. The zoom below gives about 26 degrees at 30
        // away, and reaches its limits at about 12 (60 degrees) and 57 (14 degrees).
        float distance = MathF.Max(1f, Vector3.Distance(at, target));
        // Zoomed so the car stays a readable size however far it is.
        float fov = Math.Clamp(2f * MathF.Atan(7f / distance) * MathUtil.Rad2Deg, 14f, 60f);
        Look(at, target, fov);
        return fov;
    }

    private bool Sees(Vector3 from, Vector3 to, out float distance)
    {
        var d = to - from;
        distance = d.Length();
        // Too close for a useful direction, so it counts as seen. Otherwise the ray stops 1.5
        // short, so that things right at the target do not block it.
        if (distance < 0.5f) return true;
        return !Physics.Raycast(from, d / distance, out _, distance - 1.5f, obstacleMask, hitTriggers: false);
    }

    /// <summary>Pulls a view in front of whatever stands between it and the car.</summary>
    private Vector3 KeepClear(Vector3 target, Vector3 wanted)
    {
        // The ray runs outwards from the car, so the obstacle nearest the car decides. A hit at 5
        // puts the view at 4.7; hits nearer than 1.8 give 1.5.
        var d = wanted - target;
        float len = d.Length();
        if (len < 0.5f) return wanted;
        if (Physics.Raycast(target, d / len, out var hit, len, obstacleMask, hitTriggers: false)) return target + d / len * MathF.Max(1.5f, hit.distance - 0.3f);
        return wanted;
    }

    /// <summary>
    /// Normalising a zero vector would give NaN, so a near-zero direction yields no rotation.
    /// </summary>
    private static Quaternion LookAt(Vector3 d) => d.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;

    private void Look(Vector3 from, Vector3 at, float fov)
    {
        var d = at - from;
        var rot = d.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;
        // Needs view to exist; UpdateCamera checks that before any path leads here.
        view!.Transform.SetPositionAndRotation(from, rot);
        view.fieldOfView = fov;
    }
}
