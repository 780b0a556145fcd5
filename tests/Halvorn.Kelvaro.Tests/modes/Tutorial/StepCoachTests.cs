/*
 * Drives the tutorial step coach through a headless game and checks which step may show, when its
 * window opens and what completing it leaves behind. Each test builds a CoachFixture, naming the
 * steps that count as completed in earlier games, so that only the remaining ones are created. The
 * level must be in play before the round start is raised through TutorialHooks. Results are read
 * from the windows, the clock's pause, the canBeActivated flags and the keys in PlayerPrefs.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tutorial;
using TimerStep = Halvorn.Kelvaro.Tutorial.Timer;

namespace Halvorn.Kelvaro.Tests.Modes.Tutorial;

public sealed class StepCoachTests
{
    [Theory]
    [InlineData(new StepName[0], new[] { StepName.Match, StepName.Timer, StepName.BlockedTiles, StepName.Rotation })]
    [InlineData(new[] { StepName.Match, StepName.BlockedTiles }, new[] { StepName.Timer, StepName.Rotation })]
    [InlineData(new[] { StepName.Match, StepName.Timer, StepName.BlockedTiles, StepName.Rotation }, new StepName[0])]
    public void Only_steps_not_stored_are_created_and_the_first_may_show(StepName[] stored, StepName[] created)
    {
        using var f = new CoachFixture(1, stored);
        Assert.True(f.Manager.IsInitialized);
        // Compared in order: the steps keep the order of the fixture's template list. Storing
        // Match and BlockedTiles therefore leaves Timer, then Rotation.
        Assert.Equal(created, f.Manager.CreatedSteps.Select(s => s.stepName));
        Assert.All(f.Manager.CreatedSteps, s => Assert.Same(f.GuiCamera, s.GuiCamera));
        // With the four steps stored the list is empty, and the index below would throw.
        if (created.Length == 0) return;
        Assert.True(f.Manager.CreatedSteps[0].canBeActivated);
        // Of the rest only the clock and rotation steps start allowed.
        foreach (var s in f.Manager.CreatedSteps.Skip(1))
            Assert.Equal(s.stepName is StepName.Timer or StepName.Rotation, s.canBeActivated);
    }

    [Fact]
    public void Match_puts_a_pair_in_the_holes_holds_the_others_and_leads_to_the_clock_step()
    {
        using var f = new CoachFixture();
        var match = f.Step<Match>()!;
        var timer = f.Step<TimerStep>()!;
        var blocked = f.Step<BlockedTiles>()!;
        var rotation = f.Step<Rotation>()!;
        Assert.False(match.overlay!.GameObject.ActiveSelf);
        Assert.False(CoachFixture.Shown(timer.window));

        f.Game.StartGame();
        // StartRound would raise the round start at once; here the hole positions must be set
        // first, so the level start is awaited by hand.
        f.Host.StepUntil(() => f.LevelsStarted > 0, 2000);
        // Holes over the front-left tile and its right neighbour, which has the other picture.
        var tiles = f.Board.TilesGroup!.Tiles;
        // The body is turned 45 degrees, so its grid is read in the root's own axes.
        var first = tiles.OrderBy(t => t.Transform.LocalPosition.X).ThenBy(t => t.Transform.LocalPosition.Z).First();
        // The square is 12 over 21, so of the two tiles with the other picture just one shares the
        // first tile's row, and Single holds.
        var second = tiles.Single(t => t.Value != first.Value && Math.Abs(t.Transform.LocalPosition.Z - first.Transform.LocalPosition.Z) < 0.01f);
        // The 0.1 offset shows that the step finds the tile near a hole without an exact position.
        match.firstTilePosition = first.Transform.Position + new Vector3(0.1f, 0f, 0f);
        match.secondTilePosition = second.Transform.Position;
        // Taken before the round start, because afterwards a tile with the first one's picture
        // must stand here, where the other picture lay.
        var secondPlace = second.Transform.Position;
        TutorialHooks.RaiseOnLevelStarted();

        Assert.True(match.overlay.GameObject.ActiveSelf);
        Assert.True(f.Clock.Paused);
        Assert.False(f.Board.IsRotationEnabled);
        Assert.Same(first, match.FirstTile);
        var partner = match.PartnerTile!;
        Assert.Equal(first.Value, partner.Value);
        Assert.True(Vector3.Distance(secondPlace, partner.Transform.Position) < 1e-4f);
        // The overlay scales with the aspect ratio. At 16:9, r is 1.778, so the template's 100 by
        // 50 grows to about 391 by 196 and the expected Y is (80 - 21.2) / 0.1 = 588.
        float r = (float)Screen.Width / Screen.Height;
        Assert.Equal(new Vector2(100f, 50f) * (2.2f * r), match.overlay.SizeDelta);
        Assert.Equal((45f * r - 21.2f) / 0.1f, match.overlay.AnchoredPosition.Y, 3);
        // Only one explanation at a time: the clock step did not show at this round start, and nothing may show now.
        Assert.False(CoachFixture.Shown(timer.window));
        Assert.All(new TutorialStep[] { match, timer, blocked, rotation }, s => Assert.False(s.canBeActivated));
        // Eight seconds is longer than the six after which the rotation step opens by itself, so a
        // hidden window proves that it is held back.
        f.Host.StepSeconds(8f);
        Assert.False(CoachFixture.Shown(rotation.window));

        match.firstHoleButton!.OnClick.Invoke();
        match.secondHoleButton!.OnClick.Invoke();
        f.Host.StepFrames(2);
        Assert.Equal(1, PlayerPrefs.GetInt("Match"));
        Assert.False(f.Clock.Paused);
        Assert.True(f.Board.IsRotationEnabled);
        Assert.False(match.overlay.GameObject.ActiveSelf);
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        Assert.True(timer.canBeActivated && blocked.canBeActivated);

        // An upper bound: the clock step must have opened by now, and it holds the rotation step
        // in turn.
        f.Host.StepSeconds(1.6f);
        Assert.True(CoachFixture.Shown(timer.window));
        Assert.True(f.Clock.Paused);
        Assert.False(rotation.canBeActivated);
        timer.CompleteTutorialStep();
        Assert.Equal(1, PlayerPrefs.GetInt("Timer"));
        Assert.False(CoachFixture.Shown(timer.window));
        Assert.False(f.Clock.Paused);
    }

    [Fact]
    public void With_match_done_in_an_earlier_game_the_clock_step_shows_at_the_round_start_and_points_at_the_label()
    {
        using var f = new CoachFixture(1, StepName.Match);
        Assert.Null(f.Step<Match>());
        var timer = f.Step<TimerStep>()!;
        var label = GameObject.CreateUI("Clock label").RectTransform!;
        label.AnchoredPosition = new Vector2(300f, 400f);
        // Set before the round start, since the step opens during it. The anchor's own offset is
        // (10, 20), so it can meet a label at (300, 400) only if the step moves the window.
        f.Manager.TimerLabelProvider = () => label;

        f.StartRound();
        Assert.True(CoachFixture.Shown(timer.window));
        Assert.True(f.Clock.Paused);
        Assert.False(f.Step<Rotation>()!.canBeActivated);
        f.Host.StepFrames(2);
        Assert.True(Vector3.Distance(label.Position, timer.windowAnchor!.Position) < 1e-3f);

        // The step is done for good: a later round start shows nothing.
        timer.CompleteTutorialStep();
        // Raised directly: the same level is still in play, and StartRound would wait for another
        // level start until it failed.
        TutorialHooks.RaiseOnLevelStarted();
        Assert.False(CoachFixture.Shown(timer.window));
    }

    [Fact]
    public void A_tap_on_a_blocked_tile_marks_its_blockers_until_the_window_is_confirmed()
    {
        using var f = new CoachFixture(2, StepName.Match, StepName.Timer);
        var blocked = f.Step<BlockedTiles>()!;
        var rotation = f.Step<Rotation>()!;
        f.StartRound();
        blocked.canBeActivated = true;   // the rotation step was created first and may show; this one waits for its tap

        // Level 2 is the row 1221. Sorted by X, row[1] is an inner tile held by its neighbours
        // row[0] and row[2].
        var row = f.Board.TilesGroup!.Tiles.OrderBy(t => t.Transform.LocalPosition.X).ToList();
        f.Board.TilesGroup.OnTilePressed(row[1]);
        Assert.True(CoachFixture.Shown(blocked.window));
        Assert.True(f.Clock.Paused);
        Assert.Equal(new[] { row[0], row[2] }.OrderBy(t => t.Transform.LocalPosition.X), blocked.Highlighted.OrderBy(t => t.Transform.LocalPosition.X));
        Assert.All(blocked.Highlighted, t => Assert.Equal(TileState.HighlightedBlocking, t.State));
        Assert.False(rotation.canBeActivated);

        blocked.CompleteTutorialStep();
        Assert.False(CoachFixture.Shown(blocked.window));
        Assert.Equal(TileState.Normal, row[0].State);
        Assert.Equal(TileState.Normal, row[2].State);
        Assert.Equal(1, PlayerPrefs.GetInt("BlockedTiles"));
        Assert.False(f.Clock.Paused);
        Assert.True(rotation.canBeActivated);

        // This inner tile is still blocked, as nothing was matched, so it is the step's completion
        // that keeps the window shut.
        f.Board.TilesGroup.OnTilePressed(row[2]);
        Assert.False(CoachFixture.Shown(blocked.window));
        Assert.Empty(blocked.Highlighted);
    }

    [Fact]
    public void Rotation_opens_six_seconds_after_the_last_match_and_the_next_turn_completes_it()
    {
        using var f = new CoachFixture(2, StepName.Match, StepName.Timer, StepName.BlockedTiles);
        var rotation = f.Step<Rotation>()!;
        f.StartRound();
        f.Host.StepSeconds(4.2f);
        // The count is in whole seconds: 4.2 gives 4.
        Assert.Equal(4, rotation.CountedSeconds);

        // A match restarts the count: 5.5 s later still nothing, at 6 s the window opens.
        var row = f.Board.TilesGroup!.Tiles.OrderBy(t => t.Transform.LocalPosition.X).ToList();
        // The two ends carry the same picture. Had the count run on, 4.2 + 5.5 = 9.7 seconds would
        // have opened the window before the next check.
        f.Board.TilesGroup.ForceMatchPair(row[0], row[3], true, 0f);
        f.Host.StepSeconds(5.5f);
        Assert.False(CoachFixture.Shown(rotation.window));
        f.Host.StepSeconds(0.7f);
        Assert.True(CoachFixture.Shown(rotation.window));
        Assert.True(f.Clock.Paused);

        // Shown: later matches and round starts no longer concern it; the player's turn of the board does.
        TutorialHooks.RaiseOnLevelStarted();
        Assert.False(rotation.IsCounting);
        f.Board.OnRotationRequest(new Vector2(1f, 0f));
        Assert.False(CoachFixture.Shown(rotation.window));
        Assert.Equal(1, PlayerPrefs.GetInt("Rotation"));
        Assert.False(f.Clock.Paused);
    }

    [Fact]
    public void Rotation_counts_again_while_another_step_is_shown()
    {
        using var f = new CoachFixture(2, StepName.Match, StepName.Timer);
        var rotation = f.Step<Rotation>()!;
        var blocked = f.Step<BlockedTiles>()!;
        blocked.canBeActivated = true;
        f.StartRound();
        f.Host.StepSeconds(3.2f);
        var row = f.Board.TilesGroup!.Tiles.OrderBy(t => t.Transform.LocalPosition.X).ToList();
        f.Board.TilesGroup.OnTilePressed(row[1]);          // the blocked-tiles window holds every other step
        f.Host.StepSeconds(10f);
        Assert.False(CoachFixture.Shown(rotation.window));
        // The count had reached three seconds before the tap; it is dropped, not merely frozen.
        Assert.Equal(0, rotation.CountedSeconds);

        blocked.CompleteTutorialStep();
        // Counting starts from zero again: a count resumed at three would open the window within
        // these 5.5 seconds.
        f.Host.StepSeconds(5.5f);
        Assert.False(CoachFixture.Shown(rotation.window));
        f.Host.StepSeconds(1f);
        Assert.True(CoachFixture.Shown(rotation.window));
    }
}
