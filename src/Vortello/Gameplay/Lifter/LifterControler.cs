using System.Numerics;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Input;
using Vortello.Engine.Physics;
using Vortello.Engine.Time;

namespace Vortello.Gameplay.Lifter;

/// <summary>
/// The carrier truck's lifting platform: "Z" held raises it, "X" held lowers it (between
/// <see cref="LowerLimit"/> and <see cref="UpperLimit"/>, local height), and "V" docks the cargo
/// standing in the pick-up zone <see cref="m_Box"/> onto the platform or lets it go again.
/// </summary>
/// <remarks>
/// Docking attaches every cargo object in the zone; undocking releases every object the last dock
/// attached (not only the last one), so no cargo stays glued to the platform. Docked cargo with a
/// rigid body is made kinematic so it rides along instead of being simulated off the platform, and
/// gets its own state back on undock.
/// </remarks>
public sealed class LifterControler : Component
{
    /// <summary>Virtual button names of the on-screen lifter buttons.</summary>
    public const string RaiseButton = "Z", LowerButton = "X", DockButton = "V";

    /// <summary>Physics layer of docked cargo: it does not collide with vehicles.</summary>
    public const int DockedCargoLayer = 11;

    public float UpperLimit = 2.8f;
    public float LowerLimit;
    public Vector3 UpperPosition;
    public Vector3 LowerPosition;
    public float Speed = 1f;
    public Transform? m_Box;
    public bool IsDocked;
    public Transform? Docked;

    private readonly List<Collider> zoneHits = new();
    private readonly List<Transform> attached = new();
    private readonly List<(Rigidbody body, bool kinematic)> carried = new();
    private readonly List<(SceneObject obj, int layer)> layers = new();
    private bool dockHeld;

    /// <summary>Every cargo object the last dock attached.</summary>
    public IReadOnlyList<Transform> Attached => attached;

    protected override void Start()
    {
        Physics.IgnoreLayerCollision(DockedCargoLayer, GameplayController.VehicleLayer);
        var p = Transform.LocalPosition;
        UpperPosition = new Vector3(p.X, UpperLimit, p.Z);
        LowerPosition = new Vector3(p.X, LowerLimit, p.Z);
    }

    protected override void Update()
    {
        float step = Speed * Engine.TimeState.SmoothDeltaTime;
        if (Engine.Input.GetButton(RaiseButton)) Transform.LocalPosition = MoveTowards(Transform.LocalPosition, UpperPosition, step);
        if (Engine.Input.GetButton(LowerButton)) Transform.LocalPosition = MoveTowards(Transform.LocalPosition, LowerPosition, step);

        // An on-screen button may go down after this component ran in a frame; the own edge catches that next frame.
        bool held = Engine.Input.GetButton(DockButton);
        bool down = Engine.Input.GetButtonDown(DockButton) || (held && !dockHeld);
        dockHeld = held;
        if (!down) return;
        if (IsDocked) UnDock();
        else Dock();
    }

    /// <summary>A straight move from <paramref name="from"/> towards <paramref name="to"/> of at most <paramref name="step"/>, ending exactly on it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= step || len < 1e-6f) return to;
        return from + d / len * step;
    }

    private void Dock()
    {
        Engine.Log.Info("Dock");
        if (m_Box == null) return;
        zoneHits.Clear();
        Physics.OverlapBox(m_Box.Position, m_Box.LocalScale, Quaternion.Identity, zoneHits, Physics.AllLayers, hitTriggers: true);
        for (int i = 0; i < zoneHits.Count; i++)
        {
            var cargo = zoneHits[i].SceneObject.GetComponentInParent<ForkLiftable>();
            if (cargo == null || cargo.IsDestroyed || attached.Contains(cargo.Transform)) continue;
            if (cargo.Transform == Transform || Transform.IsChildOf(cargo.Transform)) continue;
            Docked = cargo.Transform;
            Docked.SetParent(Transform, keepWorldPose: true);
            attached.Add(Docked);
            var body = cargo.GetComponent<Rigidbody>();
            if (body != null)
            {
                carried.Add((body, body.IsKinematic));
                body.IsKinematic = true;
            }
            // Docked cargo rides with the truck: a kinematic crate touching the truck's own body
            // would push it into the road, so while docked it stops colliding with vehicles.
            foreach (var col in cargo.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                layers.Add((col.SceneObject, col.SceneObject.Layer));
                col.SceneObject.Layer = DockedCargoLayer;
            }
            IsDocked = true;
            var hand = Toolbox.hudListner?.Hand;
            if (hand != null && !hand.IsDestroyed) hand.SceneObject.SetActive(true);
        }
    }

    private void UnDock()
    {
        Engine.Log.Info("UnDock");
        for (int i = 0; i < attached.Count; i++)
        {
            var t = attached[i];
            if (!t.SceneObject.IsDestroyed && t.Parent == Transform) t.SetParent(null, keepWorldPose: true);
        }
        for (int i = 0; i < carried.Count; i++)
            if (!carried[i].body.IsDestroyed) carried[i].body.IsKinematic = carried[i].kinematic;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (!layers[i].obj.IsDestroyed) layers[i].obj.Layer = layers[i].layer;
        attached.Clear();
        carried.Clear();
        layers.Clear();
        IsDocked = false;
    }
}
