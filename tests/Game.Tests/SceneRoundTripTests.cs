/*
 * Drives the game from the menu into play and back through Setting.HomeButton, in simulated
 * seconds that leave time for scene changes and the deal. The first class makes two visits in one
 * host: a piece is placed on the first, and the second must find that game restored. The second
 * class leaves with the settings dialog open and checks that neither its pause nor its popup id
 * follows into the next game.
 */
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>Menu → play → Home → play again: every screen comes back, and so does the game left behind.</summary>
[Collection("Static state")]
public class SceneRoundTripTests
{
    [Fact]
    public void Leaving_for_the_menu_and_coming_back_restores_the_game_with_every_screen_alive()
    {
        // The seed fixes the deal; with another one the piece dragged below might be different.
        using var game = GameHost.Start(scene: "Menu", seed: 3, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        for (int visit = 0; visit < 2; visit++)
        {
            game.Seconds(2f); // the menu's intro
            Menu.instance.GotoGame(8);
            game.Seconds(2.5f);
            Assert.Equal(GamePlayScene.Name, SceneManager.ActiveScene);
            game.Seconds(3f);
            Assert.True(Manager.instance.Exists() && Cells.instance.Exists() && GameOver.instance.Exists()
                && SaveMe.instance.Exists() && Setting.instance.Exists() && GamePlayUI.instance.Exists(), $"visit {visit}: a screen is missing");

            if (visit == 0)
            {
                Assert.True(game.DragPiece(1, 3, 3));
                game.Seconds(1f);
                Assert.True(Manager.instance.score > 0);
            }
            else
            {
                // The game left through Home is back: its score and the filled cells.
                Assert.True(Manager.instance.score > 0, "the saved game was not restored");
                // Counted as well as the score, since a score could return with an empty board. No
                // piece is placed on this visit, so filled cells can come only from the record.
                int filled = 0;
                for (int i = 0; i < 8; i++)
                    for (int j = 0; j < 8; j++)
                        if (Cells.instance.IsActiveCell(i, j)) filled++;
                Assert.True(filled > 0);
            }
            int score = Manager.instance.score;
            Setting.instance.HomeButton();
            game.Seconds(1.5f);
            Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
            // Looks in the file itself, so a record held only in memory would not pass.
            Assert.Contains("MapData0808", File.ReadAllText(Path.Combine(game.DataDir, "PlayerPrefs.txt")));
            Assert.True(score > 0);
        }
    }
}

[Collection("Static state")]
public class HomeFromSettingsTests
{
    [Fact]
    public void A_game_entered_after_leaving_by_the_settings_Home_button_plays_and_answers_the_back_key()
    {
        using var game = GameHost.Start(scene: "Menu", seed: 5, prepare: h =>
        {
            PlayerPrefs.SetInt(Data.KEY_HELP, 4);
            PlayerPrefs.Flush();
        });
        game.Seconds(2f);
        Menu.instance.GotoGame(8);
        game.Seconds(6f);
        GamePlayUI.instance.SettingClick();
        game.Seconds(1f);
        // Popup id 1 is the settings dialog, and it is still open when Home is pressed.
        Assert.Equal(1, Data.idPopup);
        Setting.instance.HomeButton();
        game.Seconds(3.5f);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        Assert.Equal(0, Data.idPopup);

        Menu.instance.GotoGame(8);
        game.Seconds(6f);
        Assert.False(Data.isPauseGame, "the new game is paused behind no dialog");
        // The starting score is remembered so that the move is judged by what it adds, whatever
        // game was loaded.
        int score = Manager.instance.score;
        Assert.True(game.DragPiece(0, 0, 0), $"tray: {Manager.instance.blocks.Count} scene {SceneManager.ActiveScene} pause {Data.isPauseGame} popup {Data.idPopup}");
        game.Seconds(1f);
        Assert.True(Manager.instance.score > score);
        // With no dialog open, the back key brings up the settings; a popup id left over from the
        // last game would get in the way.
        game.Back();
        game.Seconds(0.5f);
        Assert.Equal(1, Data.idPopup);
    }
}
