/*
 * Places boxes at known distances and checks which of them ray casts and box overlaps report. The
 * PhysicsScene is created first, since the static helpers and queries take no scene argument. Only
 * the last test steps the simulation; the others query straight after the boxes are made, so
 * colliders must be found without a frame having run.
 */
using System.Numerics;
using P = Vortello.Engine.Physics.Physics;

namespace Vortello.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The boxes are 2 m deep, so the one centred at -6 is hit at 5 m and the one at -16 at 15 m. A
    /// mask with both layers gives the nearer box, and a mask with neither gives no hit.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, "Near", 5f)]
    [InlineData(1 << 5, "Far", 15f)]
    [InlineData(1 << 3, "Near", 5f)]
    [InlineData((1 << 3) | (1 << 5), "Near", 5f)]
    [InlineData(1 << 7, null, 0f)]
    public void Ray_casts_honour_layer_masks(int mask, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box("Near", new Vector3(0, 0, -6), new Vector3(2, 2, 2), layer: 3);
        PhysicsScene.Box("Far", new Vector3(0, 0, -16), new Vector3(2, 2, 2), layer: 5);
        bool hit = P.Raycast(Vector3.Zero, -Vector3.UnitZ, out var h, 100, mask);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.collider.Name);
        Assert.Equal(distance, h.distance, 3);
        Assert.Equal(new Vector3(0, 0, -distance), h.point);
        Assert.True(Vector3.Dot(h.normal, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Ray_cast_stops_at_its_length_and_can_skip_triggers()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box("Wall", new Vector3(0, 0, -10), new Vector3(4, 4, 2));
        PhysicsScene.Box("Volume", new Vector3(0, 0, -4), new Vector3(4, 4, 2), trigger: true);
        // The near face of the volume is at 3 m, just out of reach of a 2.5 m ray.
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, 2.5f));
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out var t, 20));
        Assert.Equal("Volume", t.collider.Name);
        // Without triggers the ray goes through the volume and stops at the wall's near face, 10 -
        // 1 = 9 m away.
        Assert.True(s.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out var w, 20, P.AllLayers, hitTriggers: false));
        Assert.Equal("Wall", w.collider.Name);
        Assert.Equal(9f, w.distance, 3);
    }

    [Fact]
    public void Box_overlap_finds_what_it_should()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box("Inside", new Vector3(0, 0, 0), Vector3.One);
        PhysicsScene.Box("Touching", new Vector3(1.4f, 0, 0), Vector3.One);
        PhysicsScene.Box("Outside", new Vector3(4, 0, 0), Vector3.One);
        PhysicsScene.Box("OtherLayer", new Vector3(0, 0, 1.2f), Vector3.One, layer: 9);
        // Its bounding box overlaps the query but the turned shape does not.
        PhysicsScene.Box("Corner", new Vector3(1.65f, 0, 1.65f), new Vector3(1.2f, 1, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));

        // The size passed here is half extents, so the query reaches from -1 to 1. Touching begins
        // at 0.9 and is found. Corner's bounding box begins at about 0.80 on both axes, but along
        // the diagonal its face is 1.73 m from the centre while the query's corner is at 1.41.
        // Names are sorted so that the order of results does not matter.
        var all = P.OverlapBox(Vector3.Zero, new Vector3(1, 1, 1), Quaternion.Identity);
        Assert.Equal(["Inside", "OtherLayer", "Touching"], all.Select(c => c.Name).Order());

        var masked = P.OverlapBox(Vector3.Zero, new Vector3(1, 1, 1), Quaternion.Identity, ~(1 << 9));
        Assert.Equal(["Inside", "Touching"], masked.Select(c => c.Name).Order());

        // A long thin query finds different boxes when turned a quarter round.
        var half = new Vector3(3.7f, 0.5f, 0.05f);
        // Unturned, the query reaches 3.7 along X and so gets to Outside, which begins at 3.5,
        // while OtherLayer begins at 0.7 in Z, beyond the 0.05. Turned, it is the other way round.
        var along = P.OverlapBox(Vector3.Zero, half, Quaternion.Identity);
        Assert.Equal(["Inside", "Outside", "Touching"], along.Select(c => c.Name).Order());
        var across = P.OverlapBox(Vector3.Zero, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.Equal(["Inside", "OtherLayer"], across.Select(c => c.Name).Order());
    }

    [Fact]
    public void Box_overlap_finds_a_dynamic_body_on_a_child_collider()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground();
        var cargo = PhysicsScene.DynamicBox("Cargo", new Vector3(5, 0.5f, 5), Vector3.One, 50);
        s.RunSeconds(0.5f);
        var found = P.OverlapBox(new Vector3(5, 0.5f, 5), new Vector3(1, 1, 1), Quaternion.Identity);
        // The query reaches below height 0 and may find the ground as well, so the test asks only
        // that the cargo is among the results.
        Assert.Contains(found, c => c.SceneObject == cargo.SceneObject);
    }
}
