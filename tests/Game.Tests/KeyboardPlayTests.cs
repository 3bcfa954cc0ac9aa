using System.Text;
using Engine;

namespace Game.Tests;

/// <summary>
/// Playing by keys and gamepad: each key sequence must leave the same board, score and tray as the
/// same placement made by a pointer drag, from the same start.
/// </summary>
[Collection("Static state")]
public class KeyboardPlayTests
{
    public sealed record Case(string Name, int Mode, int TutorialDone, int[] Tray, string Board, string Keys, int Slot, int Row, int Col)
    {
        public override string ToString() => Name;
    }

    // Board set-ups: "row0-6" fills row 0 but its last two cells; "rocket" adds a rocket on (0, 2);
    // "bomb" a bomb with 7 moves on (5, 5); "centre" fills (3, 3).
    public static TheoryData<Case> Cases => new()
    {
        // From the start cell (3, 3) nearest the centre: three down, three right, onto the gap of row 0.
        new("a line clear", 8, 4, new[] { 1, 0, 0 }, "row0-6", "1 Down Down Down Right Right Right Enter", 0, 0, 6),
        new("a rocket's line, moved with W A S D", 8, 4, new[] { 1, 0, 0 }, "row0-6 rocket", "1 S S S D D D Space", 0, 0, 6),
        new("a bomb counting down, by gamepad", 11, 4, new[] { 0, 0, 0 }, "bomb", "RB RB PadUp A", 1, 4, 3),
        new("a tutorial move", 10, 0, Array.Empty<int>(), "", "2 Enter", 1, 5, 3),
        new("a drop that does not fit", 8, 4, new[] { 0, 0, 0 }, "centre", "3 Left Enter", 2, 3, 3),
        new("Tab and Shift+Tab", 8, 4, new[] { 9, 3, 0 }, "", "Tab Tab Tab Shift+Tab Left Left Enter", 1, 3, 0),
        new("Escape puts back, then another piece", 8, 4, new[] { 9, 3, 0 }, "", "1 Up Escape 3 Enter", 2, 3, 3),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_sequence_ends_as_the_same_pointer_drag(Case c)
    {
        string byPointer, byKeys;
        using (var game = Begin(c))
        {
            Assert.True(game.DragPiece(c.Slot, c.Row, c.Col));
            byPointer = Settle(game);
        }
        using (var game = Begin(c))
        {
            Press(game, c.Keys);
            // A drop pressed during the 0.1 s lift waits for it.
            game.Frames(10);
            Assert.Null(KeyboardPlay.instance.held);
            byKeys = Settle(game);
        }
        Assert.Equal(byPointer, byKeys);
        // And the move was made (or, for the bad drop, refused) at all.
        Assert.EndsWith(c.Name.Contains("not fit") ? "move 0 bad 1" : "move 1 bad 0", byKeys);
    }

    [Fact]
    public void The_start_cell_is_where_the_piece_fits_nearest_the_centre_and_greyed_pieces_are_not_picked()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        // Rows 2..5 filled right of column 2: a 3 x 3 square fits only in the first three columns.
        for (int i = 2; i <= 5; i++) for (int j = 3; j < 8; j++) BoardTestKit.Fill(i, j);
        BoardTestKit.SetTray(game, 10, 0, 0);
        game.Key(Key.Alpha1);
        Assert.Same(game.Piece(0), KeyboardPlay.instance.held);
        // The 3 x 3 square's middle nearest (3.5, 3.5) among the places where it fits.
        Assert.Equal((2, 0), (KeyboardPlay.instance.row, KeyboardPlay.instance.col));
        game.Frames(10);
        // The landing marks are those of a drag to that cell.
        Assert.Equal(2, game.Piece(0)!.bPointFirstCurent.x);
        Assert.Equal(0, game.Piece(0)!.bPointFirstCurent.y);
        game.Key(Key.Backspace);
        game.Frames(10);
        Assert.Null(KeyboardPlay.instance.held);

        // A piece that fits nowhere is greyed, and its key does nothing.
        game.Piece(0)!.SetColors(false);
        game.Key(Key.Alpha1);
        Assert.Null(KeyboardPlay.instance.held);
        game.Key(Key.Tab);
        Assert.Same(game.Piece(1), KeyboardPlay.instance.held);
    }

    [Fact]
    public void Escape_without_a_piece_is_still_the_back_key_and_a_pointer_press_takes_over()
    {
        using var game = BoardTestKit.Start(prepare: _ => ScreenTest.QuietKit());
        BoardTestKit.SetTray(game, 0, 0, 0);
        game.Key(Key.Alpha2);
        game.Frames(5);
        game.Back();
        // The piece went home; the settings did not open.
        Assert.Null(KeyboardPlay.instance.held);
        Assert.Equal(0, Data.idPopup);
        game.Frames(10);
        Assert.Equal(Data.POS_BLOCK_BOT[1], game.Piece(1)!.transform.position.X, 3);
        game.Back();
        Assert.Equal(1, Data.idPopup);
        ScreenTest.CloseAd(game);
        Setting.instance.ResumeButton();
        game.Frames(30);

        game.Key(Key.Alpha1);
        game.Frames(5);
        Assert.True(game.DragPiece(2, 0, 0));
        Assert.Null(KeyboardPlay.instance.held);
        Assert.True(Cells.instance.IsActiveCell(0, 0));
        Assert.Equal(2, Manager.instance.blocks.Count);
    }

    /// <summary>A game left by the settings' Home and a new one started: the keys play it (whatever the popup state left behind).</summary>
    [Fact]
    public void The_keys_play_a_game_started_after_leaving_one_by_its_settings()
    {
        using var game = GameHost.Start(scene: "Menu", prepare: _ => { ScreenTest.QuietKit(); Utilities.PlayerPrefs.SetInt(Data.KEY_HELP, 4); });
        game.Seconds(2.5f);
        Menu.instance.GotoGame(8);
        game.Seconds(6f);
        game.Back();
        ScreenTest.CloseAd(game);
        game.Seconds(1f);
        Setting.instance.HomeButton();
        game.Seconds(4f);
        Assert.Equal("Menu", SceneManager.ActiveScene);
        Menu.instance.GotoGame(8);
        game.Seconds(6f);
        Press(game, "1 Enter");
        game.Frames(10);
        Assert.Equal(2, Manager.instance.blocks.Count);
    }

    static GameHost Begin(Case c)
    {
        var game = BoardTestKit.Start(mode: c.Mode, tutorialDone: c.TutorialDone, prepare: _ =>
        {
            ScreenTest.QuietKit();
            Data.isTipTime = Data.isTipBoomb = true;
        });
        var cells = Cells.instance;
        foreach (var part in c.Board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (part)
            {
                case "row0-6": for (int j = 0; j < 6; j++) BoardTestKit.Fill(0, j, j % 6); break;
                case "rocket": cells.CreateRocket(0, 2); break;
                case "bomb":
                    BoardTestKit.Fill(5, 5, 2);
                    cells.cells[5, 5].Status = 3;
                    cells.CreateBomb(5, 5, 7);
                    break;
                case "centre": BoardTestKit.Fill(3, 3, 1); break;
            }
        }
        if (c.Tray.Length > 0) BoardTestKit.SetTray(game, c.Tray);
        else game.Seconds(0.6f);
        // A score to start from, so that points added show (outside the tutorial).
        if (c.TutorialDone > 3) Manager.instance.SetScore(10);
        return game;
    }

    /// <summary>Keys by name, one frame each, with a few frames between (a player is not that fast).</summary>
    internal static void Press(GameHost game, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (name)
            {
                case "RB": Input.PressPadButton(PadButton.RightShoulder); game.Frame(); break;
                case "LB": Input.PressPadButton(PadButton.LeftShoulder); game.Frame(); break;
                case "A": Input.PressPadButton(PadButton.A); game.Frame(); break;
                case "B": Input.PressPadButton(PadButton.B); game.Frame(); break;
                case "PadUp": Input.PressPadButton(PadButton.DpadUp); game.Frame(); break;
                case "Shift+Tab":
                    Input.SetKey(Key.LeftShift, true);
                    game.Key(Key.Tab);
                    Input.SetKey(Key.LeftShift, false);
                    break;
                default:
                    var key = name.Length == 1 && char.IsDigit(name[0]) ? Key.Alpha1 + (name[0] - '1') : Enum.Parse<Key>(name);
                    game.Key(key);
                    break;
            }
            game.Frames(2);
        }
    }

    /// <summary>Board, score and tray once every effect has run its course.</summary>
    static string Settle(GameHost game)
    {
        game.Seconds(3f);
        var sb = new StringBuilder();
        var cells = Cells.instance;
        for (int i = 0; i < Data.MATRIX_N; i++)
        {
            for (int j = 0; j < Data.MATRIX_N; j++)
            {
                var cell = cells.cells[i, j];
                sb.Append(cell.status == 0 ? "." : cell.status + "" + cell.IdSprite).Append(' ');
            }
            sb.Append('\n');
        }
        var m = Manager.instance;
        sb.Append("score ").Append(m.score).Append(" help ").Append(Data.countHelp).Append('\n');
        foreach (var b in m.blocks)
            sb.Append($"piece {b.id} slot {b.idPosInBot} colour {b.idSprite} visible {b.isVisible} at {b.transform.position.X:0.00},{b.transform.position.Y:0.00}\n");
        foreach (var bomb in PoolsBomb.instance.listBomb) sb.Append($"bomb {bomb.IBomb},{bomb.JBomb} count {bomb.Count}\n");
        sb.Append("sounds move ").Append(game.Audio.Count("move")).Append(" bad ").Append(game.Audio.Count("move_bad"));
        return sb.ToString();
    }
}
