/*
 * Drives the settings dialog and the LookChoices store behind it, then checks the textures on the
 * tiles and the sprites of the sky. The first test goes the player's way: it picks dropdown
 * entries by keyboard, cancels or saves, restarts the game and reads the texture names off the new
 * tiles. The other two set LookChoices or PlayerPrefs directly and check what the game or the
 * lookup methods make of the value. The board and the environment appear some frames after the
 * game starts, so the tests step the host until they exist before asserting on them.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The tile set and theme rows of the settings dialog and what the choice does to the board and sky.</summary>
public sealed class StatsLookSettingsTests : DialogsHost
{
    // By name: a texture loaded again after another test's engine is another object of the same file.
    private static string? PictureTexture(Tile tile) => (tile.GetPictureMaterial()?.MainTexture as Texture2D)?.Name;

    /// <summary>
    /// Searches inactive children too, and Single fails the test if the dialog holds no row of this
    /// type or more than one.
    /// </summary>
    private static LookSettingRow Row<T>(SettingsDialog settings) where T : LookSettingRow
        => settings.GetComponentsInChildren<T>(true).Single();

    /// <summary>
    /// Works from the keyboard alone: focus the dropdown, open it with Enter, step down, confirm
    /// with Enter. The loop starts at the current value and only moves down, so an index above the
    /// present choice in the list leaves the value unchanged and fails the last assertion. Going
    /// from 0 to 2 presses the down arrow twice.
    /// </summary>
    private void Choose(LookSettingRow row, int index)
    {
        EventSystem.Current.SetSelectedGameObject(row.Dropdown!.GameObject);
        Keys(Key.Enter);
        Assert.True(row.Dropdown.IsExpanded);
        for (int i = row.Dropdown.Value; i < index; i++) Keys(Key.DownArrow);
        Keys(Key.Enter);
        Assert.Equal(index, row.Dropdown.Value);
    }

    [Fact]
    public void A_tile_set_saved_in_the_settings_shows_on_the_next_board_and_a_cancelled_one_is_not_stored()
    {
        var game = Game();
        // Assert.All passes on an empty collection, so the tiles must be there before their
        // textures are compared.
        Assert.True(_host.StepUntil(() => game.Mode?.Controller.TilesGroup?.Tiles.Count > 0, 600));
        Assert.All(game.Mode!.Controller.TilesGroup!.Tiles.OfType<TileImaged>(), t => Assert.Equal("TileAtlas", PictureTexture(t)));

        // Cancelled: nothing is stored.
        var settings = OpenSettings(game);
        var options = Row<TileSetSettingRow>(settings).Dropdown!.Options.Select(o => o.Text).ToList();
        Assert.Equal(new[] { "Classic", "High contrast", "Jade" }, options);
        Choose(Row<ThemeSettingRow>(settings), 1);
        ClickAt(settings.CancelButton);
        Assert.Equal(LookChoices.Classic, LookChoices.Theme);
        // The missing key shows that Cancel wrote nothing, where the value alone would also read
        // as classic if classic had been written.
        Assert.False(PlayerPrefs.HasKey(LookChoices.ThemeKey));

        settings = OpenSettings(game);
        Choose(Row<TileSetSettingRow>(settings), 1);
        Choose(Row<ThemeSettingRow>(settings), 2);
        ClickAt(settings.SaveButton);
        // The stored name is not the option's caption: entry 1 reads "High contrast" but is kept
        // as "Contrast", which is also the texture name expected on the tiles below.
        Assert.Equal(("Contrast", "Coast"), (LookChoices.TileSet, LookChoices.Theme));
        Assert.Equal("Contrast", PlayerPrefs.GetString(LookChoices.TileSetKey));

        game.Game.RestartGame();
        Assert.True(_host.StepUntil(() => game.Mode.Controller.TilesGroup?.Tiles.Count > 0 && game.Mode.Controller.IsInteractionEnabled, 600));
        Assert.All(game.Mode.Controller.TilesGroup!.Tiles.OfType<TileImaged>(), t => Assert.Equal("Contrast", PictureTexture(t)));
    }

    [Theory]
    [InlineData("Classic", "Dawn", "Day", "Dusk", "Night")]
    [InlineData("Evening", "Dusk", "Night", "Violet")]
    public void The_theme_chooses_the_skies_of_the_games_environment(string theme, params string[] skies)
    {
        // Set before the game is built, so the environment finds the theme when it fills its
        // sprites.
        LookChoices.Theme = theme;
        var game = Game();
        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<SwitchSpritesEnvironment>() is { sprites.Length: > 0 }, 600));
        var environment = Halvorn.Engine.Object.FindObjectOfType<SwitchSpritesEnvironment>()!;
        Assert.Equal(skies, environment.sprites.Select(s => s.Name));
        Assert.Same(environment.sprites[0], environment.sRenderer!.Sprite);
        Assert.NotNull(game.Mode);
    }

    [Fact]
    public void Classic_keeps_the_styles_own_textures_and_skies_and_an_unknown_stored_name_counts_as_classic()
    {
        MenuCanvas();
        PlayerPrefs.SetString(LookChoices.TileSetKey, "Nonesuch");
        Assert.Equal(LookChoices.Classic, LookChoices.TileSet);
        Assert.Equal(TileTemplates.ATLAS_TEXTURE, LookChoices.TileTexturePath(TileTemplates.ATLAS_TEXTURE));
        Assert.Null(LookChoices.ThemeSkies());

        LookChoices.TileSet = "Jade";
        Assert.Equal(LookChoices.TileSetFolder + "Jade", LookChoices.TileTexturePath(TileTemplates.ATLAS_TEXTURE));
        // Only the plain atlas follows the set: the golden and special tiles keep their own looks.
        Assert.Equal(TileTemplates.GOLDEN_TEXTURE, LookChoices.TileTexturePath(TileTemplates.GOLDEN_TEXTURE));
        // Assigning an unknown name throws, while an unknown name already in the preferences is
        // read back as classic.
        Assert.Throws<ArgumentException>(() => LookChoices.Theme = "Nonesuch");

        // Every theme's skies are shipped pictures.
        foreach (var (name, skies) in LookChoices.Themes)
            foreach (var sky in skies ?? Array.Empty<string>())
                Assert.True(Resources.Load<Sprite>(sky) != null, $"{name}: {sky}");
        // The first entry is skipped, so a texture under TileSetFolder is required just for the
        // sets after it.
        foreach (var set in LookChoices.TileSets.Skip(1))
            Assert.NotNull(Resources.Load<Texture2D>(LookChoices.TileSetFolder + set));
    }
}
