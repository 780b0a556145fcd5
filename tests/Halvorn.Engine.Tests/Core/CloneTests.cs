/*
 * Checks what Instantiate copies and when the copy comes to life. Holder carries one field for
 * each kind of value: a plain number, a reference inside the cloned tree, one outside it, a list
 * and an event. The tests fill these on a template, clone it, and compare the copy with the
 * template.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

public sealed class Holder : Behaviour
{
    public int Value = 1;
    public Transform? Inner;
    public GameObject? Outside;
    public List<int> Numbers = new();
    public event Action? Poked;
    public int Awakes;
    public void Poke() => Poked?.Invoke();
    protected internal override void Awake() => Awakes++;
}

public class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instantiate_copies_fields_remaps_inner_references_and_starts_life_cycle()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("tile");
        var inner = GameObject.CreateTemplate("inner");
        // The inner object must belong to the template's tree before cloning, because only
        // references within that tree are redirected to the copy's own objects.
        inner.Transform.AttachAsChildOfTemplate(template.Transform);
        inner.Transform.LocalPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        h.Value = 7; h.Inner = inner.Transform; h.Outside = outside; h.Numbers.Add(3);
        int poked = 0;
        h.Poked += () => poked++;
        Assert.Equal(0, h.Awakes); // templates never run

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Passing a component clones its whole GameObject with the children and returns the
        // matching component of the copy.
        var copy = Object.Instantiate(h, parent.Transform);

        Assert.Equal("tile(Clone)", copy.GameObject.Name);
        Assert.Equal(7, copy.Value);
        Assert.NotSame(inner.Transform, copy.Inner);
        Assert.Same(copy.Transform.GetChild(0), copy.Inner);
        Assert.Same(outside, copy.Outside);
        Assert.NotSame(h.Numbers, copy.Numbers);
        Assert.Equal(1, copy.Awakes);
        copy.Poke();
        Assert.Equal(0, poked); // the copy starts with no subscribers
        // The child keeps its local offset (0, 1, 0) under a parent at (10, 0, 0), which gives
        // (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.Inner!.Position);
        Assert.Same(parent.Scene, copy.GameObject.Scene);
    }

    [Fact]
    public void Inactive_template_gives_inactive_copy()
    {
        var template = GameObject.CreateTemplate("t");
        template.SetActive(false);
        var h = template.AddComponent<Holder>();
        var copy = Object.Instantiate(h);
        Assert.False(copy.GameObject.ActiveSelf);
        // Awake waits for the first activation, then runs once.
        Assert.Equal(0, copy.Awakes);
        copy.GameObject.SetActive(true);
        Assert.Equal(1, copy.Awakes);
    }
}
