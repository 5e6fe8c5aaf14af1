/*
 * Exercises damage, death and restore on damageable components, each built on a new scene object
 * in its own test host. Make builds the component, attaches recording lists to its health and
 * death events, and returns both with the host. A test then acts on the component and compares the
 * lists with the sequence it expects, so the order and number of events matter as well as the
 * final health. The test that calls Make owns the returned host and has to dispose it.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Vehicle;

public class DamageableObjectTests
{
    /// <summary>
    /// The handlers are attached after the batch has closed, so the lists hold only what the test
    /// itself causes, not anything raised while the component is set up.
    /// </summary>
    static (TestHost Host, T Obj, List<float> Changes, List<string> Deaths) Make<T>(float health = 100f, float maxDamage = float.PositiveInfinity, Action<SceneObject>? prepare = null)
        where T : DamageableObject, new()
    {
        var t = new TestHost();
        var changes = new List<float>();
        var deaths = new List<string>();
        T d;
        using (t.Host.Batch())
        {
            var o = new SceneObject("part");
            // Runs before the component is added, so a mesh or a start position is already on the
            // object when the component first sees it.
            prepare?.Invoke(o);
            d = o.AddComponent<T>();
            // Health is set inside the batch; the tests rely on this value, not a default, being
            // the one that a restore returns to.
            d.Health = health;
            d.MaxDamage = maxDamage;
        }
        d.OnChangeHealthAction += changes.Add;
        d.OnDeathAction += () => deaths.Add("dead");
        return (t, d, changes, deaths);
    }

    /// <summary>
    /// In the fourth row 100 - 60 = 40 and 40 - 70 = -30: health may go below zero while the
    /// percentage stops at 0, and the event carries the full -70. In the last row the first hit
    /// kills, so the second raises no event. A negative hit does not heal but still reports a
    /// change of 0, and a hit of 80 with a maximum of 25 takes only 25.
    /// </summary>
    public static IEnumerable<object[]> Hits => new[]
    {
        // hits, max damage, health after, percent after, change events, deaths
        new object[] { new[] { 30f }, float.PositiveInfinity, 70f, 0.7f, new[] { -30f }, 0 },
        new object[] { new[] { -5f }, float.PositiveInfinity, 100f, 1f, new[] { 0f }, 0 },
        new object[] { new[] { 80f }, 25f, 75f, 0.75f, new[] { -25f }, 0 },
        new object[] { new[] { 60f, 70f }, float.PositiveInfinity, -30f, 0f, new[] { -60f, -70f }, 1 },
        new object[] { new[] { 100f, 10f }, float.PositiveInfinity, 0f, 0f, new[] { -100f }, 1 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void SetDamage_clamps_fires_and_dies_once(float[] hits, float maxDamage, float health, float percent, float[] changes, int deaths)
    {
        var (t, d, seen, died) = Make<DamageableObject>(100f, maxDamage);
        using var _ = t;
        foreach (var h in hits) d.SetDamage(h);
        Assert.Equal(health, d.Health, 3);
        Assert.Equal(percent, d.HealthPercent, 3);
        Assert.Equal(changes, seen);
        Assert.Equal(deaths, died.Count);
        // Exactly zero counts as dead, which the last row reaches with 100 - 100.
        Assert.Equal(health <= 0f, d.IsDead);
        Assert.Equal(100f, d.InitHealth);
    }

    [Fact]
    public void Kill_takes_the_rest_once_and_restore_fires_only_when_health_changed()
    {
        var (t, d, seen, died) = Make<DamageableObject>(80f);
        using var _ = t;
        d.RestoreObject();
        Assert.Empty(seen); // undamaged: nothing to restore
        d.SetDamage(20f);
        // Kill reports what was left, 80 - 20 = 60, as a change of -60. The second call adds
        // neither a change nor a death.
        d.Kill();
        d.Kill();
        Assert.Equal(new[] { -20f, -60f }, seen);
        Assert.Single(died);
        Assert.Equal(0f, d.HealthPercent);
        d.RestoreObject();
        Assert.Equal(new[] { -20f, -60f, 80f }, seen);
        Assert.Equal(80f, d.Health);
        Assert.Equal(1f, d.HealthPercent);
        Assert.False(d.IsDead);
        // Called on a restored, healthy object, so this is the second recorded death after the one
        // from Kill.
        d.Death();
        Assert.Equal(2, died.Count);
        Assert.Equal(80f, d.Health); // Death does not touch health
    }

    /// <summary>Counts its death reactions (a pane breaking, a lamp going dark, a wheel falling off).</summary>
    public sealed class Reacting : DamageableObject
    {
        public int Reactions;
        /// <summary>
        /// The base method is not called, yet the test below still expects one death event, so
        /// raising the event must not depend on this override.
        /// </summary>
        public override void DoDeath() => Reactions++;
    }

    public enum Way { Hit, Kill, Death }

    [Theory]
    [InlineData(Way.Hit)]
    [InlineData(Way.Kill)]
    [InlineData(Way.Death)]
    public void Every_way_of_dying_runs_the_death_reaction_once_and_again_after_a_restore(Way way)
    {
        var (t, d, _, died) = Make<Reacting>(50f);
        using var _ = t;
        void Die()
        {
            // 60 against a health of 50 makes one hit enough to kill.
            if (way == Way.Hit) d.SetDamage(60f);
            else if (way == Way.Kill) d.Kill();
            else d.Death();
        }
        Die();
        Assert.Equal(1, d.Reactions);
        Assert.Single(died);
        // Death runs the reaction without lowering health, so IsDead stays false for that way
        // alone.
        Assert.Equal(way != Way.Death, d.IsDead);
        // The restore has to re-arm the reaction even after Way.Death, where no health was lost.
        d.RestoreObject();
        Die();
        Assert.Equal(2, d.Reactions);
    }

    [Fact]
    public void Centre_point_is_the_mesh_average_or_zero_without_a_mesh()
    {
        var (t, d, _, _) = Make<DamageableObject>(prepare: o =>
        {
            // The averages are x = (0+2+0+2)/4 = 1, y = (0+0+4+4)/4 = 2 and z = (0+0+2+2)/4 = 1.
            var mesh = new Mesh { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 4, 2), new Vector3(2, 4, 2) } };
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
        });
        using (t) Assert.Equal(new Vector3(1, 2, 1), d.LocalCenterPoint);

        var (t2, bare, _, _) = Make<DamageableObject>();
        using (t2) Assert.Equal(Vector3.Zero, bare.LocalCenterPoint);
    }

    [Fact]
    public void MoveableDO_is_pushed_in_parent_space_and_put_back_on_restore()
    {
        var (t, d, seen, _) = Make<MoveableDO>(prepare: o => o.Transform.LocalPosition = new Vector3(1, 0, 0));
        using var _ = t;
        Assert.Equal(new Vector3(1, 0, 0), d.InitialPos);
        // Pushes add up on the current position: y goes 0, -0.1, -0.2, and z stays at 0.2 after
        // the second push.
        d.MoveObject(new Vector3(0, -0.1f, 0.2f));
        d.MoveObject(new Vector3(0, -0.1f, 0f));
        Assert.Equal(new Vector3(1, -0.2f, 0.2f), d.Transform.LocalPosition);
        // Gives the restore a health change to report, so both effects show: the position returns
        // and the events read -10, then 10.
        d.SetDamage(10f);
        d.RestoreObject();
        Assert.Equal(new Vector3(1, 0, 0), d.Transform.LocalPosition);
        Assert.Equal(new[] { -10f, 10f }, seen);
    }
}
