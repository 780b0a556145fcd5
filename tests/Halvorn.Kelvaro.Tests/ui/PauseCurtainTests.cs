/*
 * Plays the nimbrel brand from its start screen into a running game, pauses it and reads the UI
 * draw commands the engine recorded. A command's index in that list is its place in the painting
 * order, so the curtain has to come after the round line and the boost buttons.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A paused game shows nothing of its screen: the curtain is drawn over every part, those a screen adds last included.</summary>
public sealed class PauseCurtainTests : FlowHost
{
    [Fact]
    public void The_nimbrel_settings_view_covers_the_round_line_and_the_boost_buttons()
    {
        Open("nimbrel");
        PlayerPrefs.SetString(AppStateHelper.FirstStartKey, AppStateHelper.FirstStartKey);
        var start = Halvorn.Engine.Object.FindObjectOfType<StartScreenController>()!;
        start.OnStartButtonClicked();
        start.StartGame();
        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true } && SceneManager.SceneCount == 1, 600));
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        _host.StepSeconds(1f);
        game.OpenPause();
        _host.StepSeconds(1f);

        var commands = _host.Engine.UIDrawList.Commands;
        // The curtain is recognised as the first rectangle at least as wide as the 1280 px screen
        // and more than 0.9 opaque.
        int curtain = commands.FindIndex(c => c.Kind == UIDrawKind.Rect && c.ScreenRect.Width >= 1280 && c.Color.A > 0.9f);
        Assert.True(curtain >= 0, "no curtain was drawn");
        Assert.True(commands.FindIndex(c => c.Text != null && c.Text.StartsWith("Round", StringComparison.Ordinal)) < curtain, "the round line is drawn over the curtain");
        // The last boost sprite is compared, so the other ones lie below the curtain too.
        Assert.True(commands.FindLastIndex(c => c.Sprite?.Name is "BoostTime" or "BoostGolden") < curtain, "a boost button is drawn over the curtain");
    }
}
