/*
 * Pins down how the three singleton bases (asset, scene component and player model) find, create,
 * replace and lose their Instance. Small subclasses serve as subjects, and each test gets a fresh
 * HeadlessHost from the class constructor, which starts the engine the singletons belong to. The
 * helpers EnabledAsset and AddManager set the fields before enabling, since the force and
 * keep-alive choices are read from them. A second class runs with an assets folder on disk, so
 * that Instance is loaded from a resource and not made empty.
 */
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Util;

/// <summary>
/// The type name and the field name both matter: the resource test writes TestSettingsAsset.json
/// with the key Value, and a rename here without one there would break the load.
/// </summary>
public sealed class TestSettingsAsset : ScriptableObjectSingleton<TestSettingsAsset>
{
    public int Value;
}

public sealed class TestSceneManager : SceneSingleton<TestSceneManager>
{
    /// <summary>
    /// The counters stay readable after the component is destroyed, because the C# object lives on.
    /// That lets a test prove that a duplicate never ran.
    /// </summary>
    public int Starts, Updates;
    protected override void Start() => Starts++;
    protected override void Update() => Updates++;
}

public sealed class TestPlayerModel : BasePlayerModel<TestPlayerModel>
{
    public int Coins;
}

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static TestSettingsAsset EnabledAsset(bool forceSingleton)
    {
        // As the loaders do: fields first, then the asset is enabled.
        var asset = new TestSettingsAsset { ForceSingleton = forceSingleton };
        asset.RaiseEnabled();
        return asset;
    }

    private static TestSceneManager AddManager(string name, bool forceSingleton = false, bool dontDestroy = false)
    {
        var go = new GameObject(name);
        // The object is inactive while the component is added and its fields are set, so
        // forceSingleton and DontDestroy already hold their values when SetActive(true) brings it
        // to life.
        go.SetActive(false);
        var m = go.AddComponent<TestSceneManager>();
        m.forceSingleton = forceSingleton;
        m.DontDestroy = dontDestroy;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Asset_Instance_without_a_resource_is_one_empty_asset_until_destroyed()
    {
        var first = TestSettingsAsset.Instance;
        Assert.Equal("TestSettingsAsset", first.Name);
        Assert.Equal(0, first.Value);
        first.Value = 5;
        Assert.Same(first, TestSettingsAsset.Instance);

        Object.DestroyImmediate(first);
        var second = TestSettingsAsset.Instance;
        Assert.NotSame(first, second);
        // Compared with != and not by reference, because a destroyed engine object equals null
        // although the variable still refers to it. This shows the second asset is alive as well
        // as new.
        Assert.True(second != null);
    }

    [Fact]
    public void An_enabled_asset_becomes_the_instance_only_when_there_is_none_or_it_is_forced()
    {
        // HasInstance only looks. Reading Instance here would create an empty asset, and the
        // loaded one could then no longer take the free place.
        Assert.False(TestSettingsAsset.HasInstance);
        var loaded = EnabledAsset(forceSingleton: false);
        Assert.Same(loaded, TestSettingsAsset.Instance);

        // The result is dropped on purpose: an unforced asset that arrives second must leave the
        // first in place.
        EnabledAsset(forceSingleton: false);
        Assert.Same(loaded, TestSettingsAsset.Instance);

        var forced = EnabledAsset(forceSingleton: true);
        Assert.Same(forced, TestSettingsAsset.Instance);
    }

    [Fact]
    public void Singletons_of_an_earlier_engine_count_as_absent()
    {
        var asset = TestSettingsAsset.Instance;
        var manager = TestSceneManager.Instance;
        var model = TestPlayerModel.Instance;
        // Starts a second engine while the first has not been disposed. The references taken above
        // belong to the first, so every kind of singleton must be made anew.
        using var second = new HeadlessHost();
        Assert.False(TestSettingsAsset.HasInstance);
        Assert.False(TestSceneManager.HasInstance);
        Assert.NotSame(asset, TestSettingsAsset.Instance);
        Assert.NotSame(manager, TestSceneManager.Instance);
        Assert.NotSame(model, TestPlayerModel.Instance);
        // The new engine's model must also be stable, not made again on each read.
        Assert.Same(TestPlayerModel.Instance, TestPlayerModel.Instance);
    }

    [Fact]
    public void Scene_Instance_with_none_in_the_scenes_creates_its_own_object()
    {
        var created = TestSceneManager.Instance;
        Assert.Equal("Singleton object (Halvorn.Kelvaro.Tests.Util.TestSceneManager)", created.GameObject.Name);
        Assert.Same(created, TestSceneManager.Instance);
        Assert.Single(Object.FindObjectsOfType<TestSceneManager>());
    }

    [Fact]
    public void Scene_Instance_finds_a_component_already_in_the_scenes()
    {
        // The unforced component comes first, so the forced one wins by its flag and not by its
        // order.
        var placed = AddManager("placed");
        var forced = AddManager("forced", forceSingleton: true);
        Assert.Same(forced, TestSceneManager.Instance);
        Assert.True(placed != null); // the forced one does not remove the other

        Object.DestroyImmediate(forced.GameObject);
        // With the forced object gone, Instance falls back to the remaining component and does not
        // create a new object.
        Assert.Same(placed, TestSceneManager.Instance);
    }

    [Fact]
    public void A_duplicate_destroys_its_object_without_starting()
    {
        var first = AddManager("first");
        var duplicate = AddManager("duplicate");
        Assert.Same(first, TestSceneManager.Instance);
        // Two frames give the duplicate time to start and update if it were going to, and show
        // that first starts once and not once a frame.
        _host.StepFrames(2);
        Assert.True(duplicate.GameObject == null);
        Assert.Equal(0, duplicate.Starts + duplicate.Updates);
        Assert.Equal(1, first.Starts);
        Assert.Same(first, TestSceneManager.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_DontDestroy_instance_survives_a_scene_change(bool dontDestroy)
    {
        // The next scene is empty, so any manager found after the change must have survived from
        // the old one.
        _host.Engine.Scenes.Register("next", _ => { });
        var manager = AddManager("manager", dontDestroy: dontDestroy);
        SceneManager.LoadScene("next");
        // The checks wait for one engine step after LoadScene, so the change of scene has been
        // carried out.
        _host.Step();
        Assert.Equal(dontDestroy, manager != null);
        Assert.Equal(dontDestroy, TestSceneManager.HasInstance);
        // Read last, because Instance creates an object when there is none, which would spoil the
        // HasInstance check above. With dontDestroy false this is a new manager.
        Assert.True(TestSceneManager.Instance != null);
    }

    [Fact]
    public void Player_model_is_made_once_on_first_use()
    {
        var model = TestPlayerModel.Instance;
        model.Coins = 3;
        Assert.Same(model, TestPlayerModel.Instance);
        Assert.Equal(3, TestPlayerModel.Instance.Coins);
    }
}

public sealed class SingletonResourceTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("kelvaro-assets-").FullName;
    private readonly HeadlessHost _host;

    public SingletonResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        // The file is named after the type and written before the host is given the folder. Its
        // value 42 differs from the 0 of an asset made without a resource, so the test can tell
        // the two apart.
        File.WriteAllText(Path.Combine(_assets, "Resources", "TestSettingsAsset.json"), "{ \"Value\": 42 }");
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets });
    }

    public void Dispose()
    {
        // The host goes first, so the engine is no longer using the assets folder when it is
        // deleted.
        _host.Dispose();
        Directory.Delete(_assets, true);
    }

    [Fact]
    public void Asset_Instance_is_loaded_from_the_resource_named_like_the_type()
    {
        var asset = TestSettingsAsset.Instance;
        Assert.Equal(42, asset.Value);
        Assert.Same(asset, TestSettingsAsset.Instance);
    }
}
