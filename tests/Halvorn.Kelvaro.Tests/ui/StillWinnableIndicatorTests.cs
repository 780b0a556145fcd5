/*
 * Plays a small level built from an XML catalogue and checks the line that tells whether the board
 * left can still be cleared. Start builds the mode, the canvas, the game and its view, waits for
 * the level to start and hands back the indicator with the live tiles. Each test then matches the
 * outer pair of the front row and looks at the indicator's PendingSearch, Answer and Panel. The
 * search runs off the main thread, so its result shows only on a frame stepped after the task has
 * finished.
 */
using System.Numerics;
using System.Text;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The still-winnable line on the real game screen, over a real mode and board.</summary>
public sealed class StillWinnableIndicatorTests : IDisposable
{
    // Two rows front and back. The front row 5 6 6 5 always clears; the back row decides: 7 8 8 7 clears,
    // 7 8 7 8 never does (only its ends are free and they differ).
    private static string Catalogue(string backRow) => $"""
        <levels>
          <level id="1" difficulty="1"><TileStructure><layer><row>1221</row><row>{backRow}</row></layer></TileStructure>
            <TileImages><tile num="2" url="5" code="1" /><tile num="2" url="6" code="2" /><tile num="2" url="7" code="3" /><tile num="2" url="8" code="4" /></TileImages></level>
          <level id="2" difficulty="1"><TileStructure><layer><row>11</row></layer></TileStructure>
            <TileImages><tile num="2" url="3" code="1" /></TileImages></level>
        </levels>
        """;

    /// <summary>
    /// Kept in a field so that Dispose can end the scene after the test; it stays null until Start
    /// has created it.
    /// </summary>
    private ModeFixture? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// The back row is given in tile codes, not pictures: codes 3 and 4 stand for pictures 7 and 8,
    /// so "3443" is the row 7 8 8 7. The method returns only once the level has started, so the
    /// tiles group it hands back is already dealt.
    /// </summary>
    private (StillWinnableIndicator Indicator, TilesGroup Group) Start(string backRow, bool switchedOn)
    {
        _scene = new ModeFixture(info => info.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(Catalogue(backRow))), createController: false);
        var host = _scene.Host;
        HudTests.UseTexts((StillWinnableIndicator.WinnableKey, "Still winnable"), (StillWinnableIndicator.NotWinnableKey, "Can no longer be cleared"));
        // Written before the view is created. When it is not switched on, the key is left unset
        // rather than set to 0, which is what lets the last test check the default.
        if (switchedOn) PlayerPrefs.SetInt(StillWinnableIndicator.EnabledKey, 1);
        new GameObject("input").AddComponent<InputManager>();
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        GameModesController.Instance.ModeInfo = _scene.Info;
        var game = new GameObject("Game").AddComponent<GameController>();
        bool started = false;
        // Subscribed before the first frame is stepped, so a level that starts early is not missed
        // and waited for in vain.
        game.EventsBroadcaster.OnLevelStarted += () => started = true;
        host.StepFrames(3);
        var view = GameViewFactory.Create(canvas.Transform, game);
        Assert.True(host.StepUntil(() => started, 2000), "the level never started");
        var indicator = view.GameObject.GetComponentInChildren<StillWinnableIndicator>(true);
        Assert.NotNull(indicator);
        return (indicator, game.GameMode!.Controller.TilesGroup!);
    }

    /// <summary>Taps the two outer tiles of the front row (picture 5), the player's way.</summary>
    private void MatchFrontEnds(TilesGroup group)
    {
        // Value is the picture from the catalogue's url, not the code in the row: code 1 at both
        // ends of "1221" is picture 5.
        var ends = group.Tiles.Where(t => t.Value == 5).ToList();
        Assert.Equal(2, ends.Count);
        group.OnTilePressed(ends[0]);
        group.OnTilePressed(ends[1]);
        Assert.DoesNotContain(ends[0], group.Tiles);
    }

    /// <summary>
    /// Both cases make the same first match and differ in the back row alone. "3434" is the
    /// pictures 7 8 7 8, whose free ends never match, so the search must find no way through.
    /// </summary>
    [Theory]
    [InlineData("3443", SolveVerdict.Solvable, "Still winnable")]
    [InlineData("3434", SolveVerdict.Unsolvable, "Can no longer be cleared")]
    public void After_a_match_the_answer_for_the_board_left_is_shown_once_the_search_is_done(string backRow, SolveVerdict verdict, string text)
    {
        var (indicator, group) = Start(backRow, switchedOn: true);
        var host = _scene!.Host;
        host.Step();
        Assert.False(indicator.Panel!.ActiveSelf); // nothing is known before the first match
        Assert.Null(indicator.PendingSearch);

        MatchFrontEnds(group);
        // The match alone does not show a search; one frame has to pass before PendingSearch is
        // read.
        host.Step();
        var search = indicator.PendingSearch;
        Assert.NotNull(search);
        // The search runs on a worker: wait for it (not for a time), then one frame shows its answer.
        Assert.True(((IAsyncResult)search).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)));
        // The wait handle is also signalled when a task fails or is cancelled, so success is
        // checked separately.
        Assert.True(search.IsCompletedSuccessfully);
        host.Step();
        Assert.Equal(verdict, indicator.Answer);
        Assert.True(indicator.Panel.ActiveSelf);
        Assert.Equal(text, indicator.Panel.GetComponentInChildren<Text>(true)!.Value);
    }

    [Fact]
    public void Off_by_default_no_search_runs_and_nothing_is_shown()
    {
        var (indicator, group) = Start("3434", switchedOn: false);
        var host = _scene!.Host;
        // The same match on the board that can no longer be cleared: with the setting on, this
        // would start a search and show its text.
        MatchFrontEnds(group);
        host.StepFrames(3);
        Assert.Null(indicator.PendingSearch);
        Assert.Null(indicator.Answer);
        Assert.False(indicator.Panel!.ActiveSelf);
    }
}
