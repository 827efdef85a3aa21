/*
 * Checks OnTriggerEnter: how often it fires, for which pairs, and that triggers exert no force.
 * The shots have no body and are placed by code, so a step must follow a move before the overlap
 * is noticed. ContactProbe lists on both sides give the counts, and one test uses the probe's
 * OnTrigger hook to change the scene during the callback.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// Makes a trigger sphere without a body; the radius stays at its default.
    /// </summary>
    private static SceneObject Shot(Vector3 position)
    {
        var o = new SceneObject("shot");
        o.Transform.Position = position;
        o.AddComponent<SphereVolume>().IsTrigger = true;
        return o;
    }

    [Fact]
    public void Enter_is_reported_once_per_overlap_start_to_both_sides()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var shot = Shot(Vector3.Zero);
        var s = shot.AddComponent<ContactProbe>();
        var w = wall.AddComponent<ContactProbe>();

        // Fly through the wall, back and through again, 0.25 per step.
        var path = new List<float>();
        for (float z = 0; z <= 8; z += 0.25f) path.Add(z);
        for (float z = 8; z >= 0; z -= 0.25f) path.Add(z);
        // A move of 0.25 against a wall 1 thick keeps the shot inside for several steps per pass,
        // yet two passes must give two reports.
        foreach (var z in path)
        {
            shot.Transform.Position = new Vector3(0, 0, z);
            Steps();
        }
        Assert.Equal(2, s.Triggers.Count);
        Assert.All(s.Triggers, v => Assert.Same(wall.GetComponent<BoxVolume>(), v));
        Assert.Equal(2, w.Triggers.Count);
        Assert.All(w.Triggers, v => Assert.Same(shot.GetComponent<SphereVolume>(), v));
    }

    [Fact]
    public void Leaving_the_simulation_ends_an_overlap_and_triggers_pair_with_triggers_and_bodies()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.GetComponent<BoxVolume>()!.IsTrigger = true;
        var z = zone.AddComponent<ContactProbe>();
        var shot = Shot(new Vector3(1, 0, 0));
        var s = shot.AddComponent<ContactProbe>();
        var crate = Box("crate", new Vector3(-1, 0, 0), new Vector3(0.5f), body: true);
        crate.GetComponent<PhysicsBody>()!.UseGravity = false;
        Steps(5);
        // The zone meets both the shot and the crate, while the shot meets the zone alone, as the
        // crate is out of its reach.
        Assert.Equal(2, z.Triggers.Count);
        Assert.Single(s.Triggers);
        Assert.Same(zone.GetComponent<BoxVolume>(), s.Triggers[0]);

        shot.SetActive(false);
        Steps(3);
        shot.SetActive(true);
        Steps(3);
        // Coming back starts a new overlap, so both sides gain one entry. The crate stayed inside
        // throughout and is not reported again.
        Assert.Equal(2, s.Triggers.Count);
        Assert.Equal(3, z.Triggers.Count);
    }

    [Fact]
    public void Triggers_push_nothing()
    {
        Ground();
        var zone = Box("zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4));
        zone.GetComponent<BoxVolume>()!.IsTrigger = true;
        var z = zone.AddComponent<ContactProbe>();
        var crate = Box("crate", new Vector3(0, 4, 0), Vector3.One, body: true);
        Steps(120);
        // The crate fell through the zone, which spans y = 1.5 to 2.5; had the zone pushed back,
        // it would have come to rest at 3.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Single(z.Triggers);
        Assert.Empty(z.Collisions);
    }

    [Fact]
    public void A_shot_that_deactivates_itself_hits_at_most_one_target()
    {
        var a = Box("a", new Vector3(-0.3f, 0, 3), Vector3.One);
        var b = Box("b", new Vector3(0.3f, 0, 3), Vector3.One);
        var pa = a.AddComponent<ContactProbe>();
        var pb = b.AddComponent<ContactProbe>();
        var shot = Shot(new Vector3(0, 0, 3));
        var s = shot.AddComponent<ContactProbe>();
        // The shot overlaps both boxes from the first step, so two reports are due at once.
        // Leaving during the first must cancel the second; which box is told is left open, hence
        // the sum below.
        s.OnTrigger = _ => shot.SetActive(false);
        Steps(3);
        Assert.Single(s.Triggers);
        Assert.Equal(1, pa.Triggers.Count + pb.Triggers.Count);
    }
}
