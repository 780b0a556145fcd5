/*
 * Covers the visual extras around the board: pooled particle effects, the golden effect that
 * follows a body, layer changes down a hierarchy and the clickable star. The tests share nothing
 * but the headless engine in _host, which must exist before the objects are made. Effects that
 * work over time are checked after a step, the others straight after the call.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first effect is still active when the second is asked for, so the pool cannot hand out
    /// the same object again and has to add one. That is why two distinct children are expected,
    /// each at its own position.
    /// </summary>
    [Fact]
    public void Spawned_effects_appear_a_frame_later_under_the_spawner_from_a_pool_that_grows()
    {
        var template = GameObject.CreateTemplate("flash");
        var pool = ParticlesPool.Instance;
        Assert.Equal("ParticlesPool", pool.Name);
        Assert.Same(pool, ParticlesPool.Instance);

        pool.SpawnParticlesObject(template, new Vector3(1, 2, 3), selfDestroy: true);
        // Nothing has appeared yet: the spawn takes effect during the next frame, so code that
        // needs the object cannot look for it straight after the call.
        Assert.Equal(0, pool.Transform.ChildCount);
        _host.Step();
        pool.SpawnParticlesObject(template, new Vector3(4, 5, 6), selfDestroy: false);
        _host.Step();

        Assert.Equal(2, pool.Transform.ChildCount);
        var first = pool.Transform.GetChild(0);
        var second = pool.Transform.GetChild(1);
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.ActiveInHierarchy && second.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), first.Position);
        Assert.Equal(new Vector3(4, 5, 6), second.Position);
        Assert.NotNull(ObjectPooler.GetPool(template));
    }

    [Fact]
    public void The_golden_effect_follows_the_object_it_simulates_in()
    {
        var body = new GameObject("body");
        var effect = new GameObject("EffectsGolden");
        effect.Transform.Position = new Vector3(1, 0, 0);
        var golden = effect.AddComponent<EffectsGolden>();
        golden.Stars = new GameObject("stars").AddComponent<ParticleSystem>();
        // Set to World first, so that finding Local later proves SetParticlesParent changed it.
        golden.Stars.SimulationSpace = ParticleSimulationSpace.World;
        golden.Stars.Transform.SetParent(effect.Transform, false);
        // The body is still at the origin and unturned here, so the effect's offset from it is (1,
        // 0, 0). After the turn of 90 degrees and the lift by 3, that same local point lies at
        // about (0, 3, -1).
        golden.SetParticlesParent(body.Transform);
        Assert.Equal(ParticleSimulationSpace.Local, golden.Stars.SimulationSpace);

        body.Transform.Rotation = Quat.Euler(0, 90, 0);
        body.Transform.Position = new Vector3(0, 3, 0);
        _host.Step();
        var p = effect.Transform.Position;
        Assert.True(Vector3.Distance(body.Transform.TransformPoint(new Vector3(1, 0, 0)), p) < 1e-4f, p.ToString());
    }

    /// <summary>
    /// Three levels are used so that a change reaching just the direct children would fail. The
    /// name "UI" resolves to layer 5, and a name without a layer throws instead of being ignored.
    /// </summary>
    [Fact]
    public void Layers_change_through_the_whole_hierarchy_by_name()
    {
        var root = new GameObject("copy");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        SceneObjectUtils.ChangeLayersRecursively(root.Transform, "UI");
        Assert.All(new[] { root, child, grandchild }, g => Assert.Equal(5, g.Layer));
        Assert.Throws<ArgumentException>(() => SceneObjectUtils.ChangeLayersRecursively(root.Transform, "Nowhere"));
    }

    [Fact]
    public void A_star_starts_disabled_and_reports_its_button_when_clicked()
    {
        var on = Sprite.Create(new Texture2D(2, 2));
        var off = Sprite.Create(new Texture2D(2, 2));
        // Made from a template so the star wakes with its pictures already set, as in a scene.
        var template = GameObject.CreateTemplate("star template");
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var t = template.AddComponent<Star>();
        t.enabledSprite = on;
        t.disabledSprite = off;
        var star = Halvorn.Engine.Object.Instantiate(template).GetComponent<Star>()!;
        Assert.Same(off, star.image!.Sprite);
        Button? clicked = null;
        star.OnStarClicked += b => clicked = b;
        // Invoking the button's event directly needs no pointer input or frame; the star passes
        // its own button on to the listener, which lets a listener tell several stars apart.
        star.button!.OnClick.Invoke();
        Assert.Same(star.button, clicked);
        star.SetEnabledSprite();
        Assert.Same(on, star.image.Sprite);
    }
}
