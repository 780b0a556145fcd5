/*
 * Follows the origins menu from the list of collections through their packs into a game, checking
 * locks, stars, recently played collections, focus and the way back. OriginsMenuTests opens the
 * main menu in its constructor, and OpenOrigins then goes on through the loading scene with a
 * transition info that decides which panel comes up. The menu reads saved progress and
 * PlayerPrefs, so tests write these before it opens. OriginsMenuScriptTests takes a similar path
 * through the command line, with a script file and a data folder of its own.
 */
using System.Collections;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>
/// The origins menu scene as the player meets it: reached through the loading scene, driven by clicks and
/// keys, on the shipped collections (Meadow, Harbor, Summit, eight packs each).
/// </summary>
public sealed class OriginsMenuTests : MenuHost
{
    public OriginsMenuTests() => Open();

    private static OriginsMenu Menu => Object.FindObjectOfType<OriginsMenu>() ?? throw new InvalidOperationException("no origins menu in " + ActiveScene);

    /// <summary>The origins menu opened from the main menu the way its Origins card opens it (or with <paramref name="info"/>).</summary>
    private OriginsMenu OpenOrigins(OriginTransitionInfo? info = null)
    {
        // Without an info the menu is opened on its collections, as the main menu's card does.
        GameScenes.Go(ScenesController.LoadOriginScene(info ?? OriginTransitionInfo.CollectionsMode()));
        // Some tests open the menu again while it is already showing. Seeing the loading scene
        // first makes sure that the menu returned is the new one and not the one being left.
        Assert.True(_host.StepUntil(() => ActiveScene == ScenesController.LoadingSceneName, 60));
        ArriveAt(ScenesController.SCENE_ORIGIN_MENU);
        return Menu;
    }

    /// <summary>Best stars per pack of a collection, as finished games leave them in the progress index.</summary>
    private static void Earned(string collection, params int[] stars)
    {
        var progress = GameModesController.Instance.Progress;
        // Pack numbers start at 1 and have two digits, so the first value for Meadow is stored as
        // OriginsMeadow01. A 0 is stored as an entry too, so a pack played without a star is
        // covered as well.
        for (int i = 0; i < stars.Length; i++)
            progress.ModsTitleSave.Add(new OriginsTitleModeInfo { FileName = $"Origins{collection}{i + 1:00}", ModeType = typeof(OriginsGameModeInfo).FullName, Stars = stars[i] });
    }

    /// <summary>
    /// Single also fails when two buttons show the same collection. Only the full list is searched,
    /// not the recent ones.
    /// </summary>
    private static OriginsCollectionButton CollectionButton(string name) => Menu.collectionsPanel!.AllButtons.Single(b => b.Collection!.Name == name);

    [Fact]
    public void A_pack_is_locked_exactly_when_the_one_before_has_no_star_and_shows_its_best_stars()
    {
        // The stars add up to 3 + 2 + 1 = 6, out of eight packs with three stars each; this is
        // where the "6 of 24" below comes from.
        Earned("Meadow", 3, 0, 2, 0, 0, 1, 0, 0);
        var menu = OpenOrigins();
        Assert.Equal(OriginsMenu.ShowMode.Collections, menu.CurrentMode);
        Assert.Equal("6 of 24", CollectionButton("Meadow").collectionProgressText!.Value);
        Assert.Equal("0 of 24", CollectionButton("Harbor").collectionProgressText!.Value);
        Assert.Equal(["Meadow", "Harbor", "Summit"], menu.collectionsPanel!.AllButtons.Select(b => b.buttonText!.Value));

        Click(CollectionButton("Meadow").button!);
        Assert.Equal(OriginsMenu.ShowMode.Levels, menu.CurrentMode);
        var packs = menu.packsPanel!.Buttons;
        Assert.Equal("Meadow", menu.packsPanel.CollectionName!.Value);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString()), packs.Select(p => p.buttonText!.Value));
        // Pack 3 has stars but its neighbour before has none: the rule looks at that one pack only.
        Assert.Equal([false, false, true, false, true, true, false, true], packs.Select(p => p.Locked));
        Assert.Equal([3, 0, 2, 0, 0, 1, 0, 0], packs.Select(p => p.ShownStars));
        // Each pack shows either its lock or its stars, not both and not neither.
        Assert.All(packs, p => Assert.Equal((p.Locked, !p.Locked), (p.lockGO!.ActiveSelf, p.starsHolder!.ActiveSelf)));
        // The star animation belongs to the return from a game; opening a collection by hand shows
        // the stars at once.
        Assert.All(packs, p => Assert.False(p.ShowAnimated));
        Assert.Same(menu.Collection!.PackImages[2], packs[2].packImage!.Sprite);

        // A click on a locked pack opens nothing; the scene stays.
        Click(packs[2].button!);
        // Gives a scene change that should not have begun some frames in which to show itself.
        _host.StepFrames(10);
        Assert.False(menu.Leaving);
        Assert.Equal(ScenesController.SCENE_ORIGIN_MENU, ActiveScene);

        // Another collection reuses the buttons: no stars or locks carried over.
        menu.OnBackClick();
        Click(CollectionButton("Summit").button!);
        // The very same button object now stands for a Summit pack. Summit has no progress, so
        // only its first pack is open, and anything left from Meadow would show up in the two
        // checks below.
        Assert.Same(packs[0], menu.packsPanel.Buttons[0]);
        Assert.Equal([false, true, true, true, true, true, true, true], menu.packsPanel.Buttons.Select(p => p.Locked));
        Assert.All(menu.packsPanel.Buttons, p => Assert.Equal(0, p.ShownStars));
    }

    [Fact]
    public void A_stored_collection_name_that_matches_no_collection_is_forgotten_and_makes_no_recent_button()
    {
        PlayerPrefs.SetString(OriginsCollectionPanel.LAST_COLLECTION_KEY, "Atlantis");
        PlayerPrefs.SetString(OriginsCollectionPanel.PRE_LAST_COLLECTION_KEY, "Harbor");
        var panel = OpenOrigins().collectionsPanel!;
        // The unknown name is removed from the preferences when the menu opens, not merely passed
        // over, while the valid older one still gets its button.
        Assert.False(PlayerPrefs.HasKey(OriginsCollectionPanel.LAST_COLLECTION_KEY));
        Assert.Equal(["Harbor"], panel.RecentButtons.Select(b => b.Collection!.Name));
        Assert.True(panel.RecentlyPlayed!.Parent!.GameObject.ActiveInHierarchy);

        PlayerPrefs.SetString(OriginsCollectionPanel.PRE_LAST_COLLECTION_KEY, "Lemuria");
        // The first opening has already deleted the last collection's key, so with this name
        // unknown too there is nothing left for the recent row. The panel is fetched again because
        // the scene was loaded anew.
        panel = OpenOrigins().collectionsPanel!;
        Assert.Empty(panel.RecentButtons);
        Assert.False(PlayerPrefs.HasKey(OriginsCollectionPanel.PRE_LAST_COLLECTION_KEY));
        // Nothing played: the heading goes with its empty row.
        Assert.False(panel.RecentlyPlayed!.Parent!.GameObject.ActiveInHierarchy);
        Assert.Equal(3, panel.AllButtons.Count);
    }

    [Fact]
    public void Returning_from_a_won_pack_opens_the_last_collection_and_pops_that_packs_stars_one_by_one()
    {
        Earned("Summit", 3, 2, 0);
        PlayerPrefs.SetString(OriginsCollectionPanel.LAST_COLLECTION_KEY, "Summit");
        // The info names the pack just played and the stars won in it, which tells the menu which
        // button to animate.
        var menu = OpenOrigins(OriginTransitionInfo.LevelsMode("OriginsSummit02", 2));

        Assert.Equal(OriginsMenu.ShowMode.Levels, menu.CurrentMode);
        Assert.Equal("Summit", menu.Collection!.Name);
        Assert.False(menu.collectionsPanel!.GameObject.ActiveSelf);
        var packs = menu.packsPanel!.Buttons;
        Assert.Equal([false, true, false], packs.Take(3).Select(p => p.ShowAnimated));
        // The other packs show their stars at once; the returning one starts with none.
        Assert.Equal(3, packs[0].ShownStars);
        var popping = packs[1];
        // Arriving takes some steps in which the animation may already have begun, so one star can
        // be out by now.
        Assert.True(popping.ShownStars <= 1);
        // The next pack has the focus: Enter plays on.
        Assert.Same(packs[2].button!.GameObject, Selected);

        _host.StepSeconds(0.2f);
        var first = popping.starsImages[0];
        Assert.Equal(1, popping.ShownStars);
        Assert.InRange(first.Color.A, 0.3f, 0.7f);
        Assert.InRange(first.Transform.LocalScale.X, 1.15f, 1.35f);
        // Fade and size run together: the star shrinks from 1.5 to 1 while its alpha rises from 0
        // to 1. A scale of 1.25 goes with an alpha of 0.5.
        Assert.Equal(first.Color.A, (1.5f - first.Transform.LocalScale.X) / 0.5f, 3);

        _host.StepSeconds(0.35f); // 0.55 s: the first has landed, the second has just appeared
        Assert.Equal(2, popping.ShownStars);
        Assert.Equal((1f, 1f), (first.Color.A, first.Transform.LocalScale.X));
        Assert.True(popping.starsImages[1].Color.A < 0.3f);

        // By now both stars have landed at full colour and normal size, and the third stays off
        // because the pack earned only two.
        _host.StepSeconds(0.5f);
        Assert.Equal(2, popping.ShownStars);
        Assert.All(popping.starsImages.Take(2), s => Assert.Equal((Color.White, 1f), (s.Color, s.Transform.LocalScale.X)));
        Assert.False(popping.starsImages[2].GameObject.ActiveSelf);

        // With no recent collection the returning pack's own collection opens; with no pack known either, the collections.
        PlayerPrefs.DeleteKey(OriginsCollectionPanel.LAST_COLLECTION_KEY);
        var returned = OpenOrigins(OriginTransitionInfo.LevelsMode("OriginsSummit02", 2));
        Assert.Equal((OriginsMenu.ShowMode.Levels, "Summit"), (returned.CurrentMode, returned.Collection!.Name));
        // Calls the levels mode without a pack name while no last collection is stored, so the
        // menu has nothing to choose a collection by.
        Assert.Equal(OriginsMenu.ShowMode.Collections, OpenOrigins(OriginTransitionInfo.LevelsMode()).CurrentMode);
    }

    [Fact]
    public void The_keyboard_alone_opens_a_collection_and_escape_goes_back_to_the_collections_and_then_to_the_main_menu()
    {
        var menu = OpenOrigins();
        Assert.Same(CollectionButton("Meadow").button!.GameObject, Selected);
        Keys(Key.RightArrow);
        Assert.Same(CollectionButton("Harbor").button!.GameObject, Selected);
        Keys(Key.Enter);
        // Enter works on the focused collection, and the focus moves on to its first pack, so the
        // next Enter would already play.
        Assert.Equal(("Harbor", OriginsMenu.ShowMode.Levels), (menu.Collection!.Name, menu.CurrentMode));
        Assert.Same(menu.packsPanel!.Buttons[0].button!.GameObject, Selected);

        // Tab reaches the back button; Enter on it is back too.
        Keys(Key.Tab);
        Assert.Same(menu.BackButton!.GameObject, Selected);
        Keys(Key.Enter);
        Assert.Equal(OriginsMenu.ShowMode.Collections, menu.CurrentMode);
        // Going back puts the focus on the collection that was open, not on the first in the list.
        Assert.Same(CollectionButton("Harbor").button!.GameObject, Selected);

        // Opens Harbor once more, so that the first Escape has a level to leave. Escape goes back
        // one step at a time: the scene stays after the first and is left only by the second.
        Keys(Key.Enter);
        Keys(Key.Escape);
        Assert.Equal(OriginsMenu.ShowMode.Collections, menu.CurrentMode);
        Assert.Equal(ScenesController.SCENE_ORIGIN_MENU, ActiveScene);
        Keys(Key.Escape);
        ArriveAt(ScenesController.MainMenuSceneName);
        // The info left for the main menu points it to its mode cards, where the way into the
        // origins menu began.
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.ModePicker, ScenesController.RequestLoadInfo<MainMenuTransitionInfo>()!.Point);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_menus_origins_card_leads_through_a_collection_to_a_pack_in_play(bool tutorialPassed)
    {
        if (tutorialPassed) TutorialInfo.SaveTutorialPassed();
        // Harbor is stored as the last collection so that choosing Meadow can be seen to push it
        // down one place.
        PlayerPrefs.SetString(OriginsCollectionPanel.LAST_COLLECTION_KEY, "Harbor");
        Click(Object.FindObjectOfType<ScrollableMainMenu>()!.Selector(GameModeType.Origin)!.Button!);
        ArriveAt(ScenesController.SCENE_ORIGIN_MENU);
        Assert.Equal(OriginsMenu.ShowMode.Collections, ScenesController.RequestLoadInfo<OriginTransitionInfo>()!.ScreenMode);
        Assert.Equal(["Harbor"], Menu.collectionsPanel!.RecentButtons.Select(b => b.Collection!.Name));

        Click(CollectionButton("Meadow").button!);
        var first = Menu.packsPanel!.Buttons[0];
        // Taken before the click, since the button goes away with its scene and the set is still
        // compared after the game has started.
        var chosen = first.Set!;
        Click(first.button!);
        Assert.Equal("OriginsMeadow01", chosen.Name);
        Assert.Equal("Meadow", GameModesController.Instance.CurrentCollection!.Name);
        // Choosing a pack makes its collection the last one and moves the former last one to
        // second place.
        Assert.Equal(("Meadow", "Harbor"), (PlayerPrefs.GetString(OriginsCollectionPanel.LAST_COLLECTION_KEY), PlayerPrefs.GetString(OriginsCollectionPanel.PRE_LAST_COLLECTION_KEY)));

        // The pack is the one played last, in the saved index too (the new game clears the mark once it starts).
        var last = GameModesController.Instance.Progress.LastPlayed;
        // Before the tutorial is passed it is the tutorial that gets played, so the pack is not
        // marked as last played.
        Assert.Equal(tutorialPassed ? "OriginsMeadow01" : null, last?.FileName);
        // A progress file that does not exist counts as holding no mark, so both cases fit into
        // one comparison.
        Assert.Equal(tutorialPassed, File.Exists(ProgressController.progressPath) && File.ReadAllText(ProgressController.progressPath).Contains("<LastPlayed"));

        ArriveAt(ScenesController.GameSceneName);
        var game = Object.FindObjectOfType<GameplayScene>()!;
        Assert.True(_host.StepUntil(() => game.Started, 600), "the game never started");
        if (tutorialPassed)
        {
            // The game must run on the very set object behind the button, not on another one with
            // an equal name.
            Assert.Same(chosen, ((OriginsGameMode)game.Mode!).GameInfo);
        }
        else
        {
            var tutorial = Assert.IsType<TutorialGameModeInfo>(GameModesController.Instance.ModeInfo);
            // The tutorial comes first but keeps the chosen pack as its root, so the player's pick
            // is not lost.
            Assert.Same(chosen, tutorial.RootGameInfo);
            Assert.IsType<TutorialGameMode>(game.Mode);
        }
    }
}

/// <summary>The origins menu reached and played through the executable's script driver, headless.</summary>
public sealed class OriginsMenuScriptTests : IDisposable
{
    /// <summary>
    /// Each run gets a folder of its own for preferences and script, so it starts from known data;
    /// Dispose removes it with all its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-origins-script-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_script_walks_from_the_main_menu_through_a_collection_into_a_pack()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A player who has passed the tutorial, so the pack itself is played.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "ints": { "tutorial_game_passed": 1 }, "floats": {}, "strings": {} }""");
        var script = Path.Combine(_dir, "origins.txt");
        // The visit to Harbor comes before Meadow is picked, so the collection stored at the end
        // shows which one the pack was really opened from.
        File.WriteAllLines(script,
        [
            "wait-for Origins", "click Origins",
            "wait-for \"All Collections\" 15", "wait 0.5", "expect-scene origin_menu", "expect \"0 of 24\"",
            "# the keyboard: the first collection is focused; Right and Enter open the second, Escape comes back",
            "key Right", "key Enter", "expect Harbor", "key Escape", "expect \"All Collections\"",
            "click #Meadow", "expect Meadow", "click #Pack1",
            "wait 3", "expect-scene gameplay",
        ]);
        // The data folder keeps the run's files inside the temporary folder, and the language is
        // fixed because the script looks for English texts. The error output serves as the message
        // if the exit code is not 0.
        var (code, _, err) = Halvorn.Kelvaro.Tests.App.CliRun.Run("--headless", "--data-dir", data, "--lang", "en", "--script", script);
        Assert.True(code == 0, err);
        // Read after the run has ended, so the choice must have reached the file and not just the
        // program's memory.
        Assert.Contains("\"LastCollection\": \"Meadow\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }
}
