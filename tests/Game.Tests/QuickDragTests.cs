using System.Numerics;
using Engine;
using static Game.Tests.BoardTestKit;

namespace Game.Tests;

/// <summary>
/// Quick gestures on a tray piece, frame by frame at 60 frames a second (a frame is about 17 ms):
/// the lift takes 0.1 s whatever the finger does, and the piece lands under the release point.
/// </summary>
[Collection("Static state")]
public class QuickDragTests
{
    /// <summary>One step of a gesture: the pointer goes (in a straight line) to a point over some frames.</summary>
    public readonly record struct Step(string at, int frames);

    /// <summary>
    /// Where the finger goes: "piece" is the press point on the tray piece, "cell" puts the
    /// single-square piece over the target cell (the piece floats above the finger), "off" puts it
    /// left of the board.
    /// </summary>
    static Vector3 Point(string at, Vector3 press, Vector3 target) => at switch
    {
        "piece" => press,
        "cell" => target,
        "off" => target + new Vector3(-6f, 0, 0),
        _ => throw new ArgumentException(at),
    };

    public static TheoryData<string, Step[], string, bool> Gestures => new()
    {
        // name, steps after the press, release point, lands on the target cell
        { "flick in 50 ms, hold 250 ms", new[] { new Step("cell", 3), new Step("cell", 15) }, "cell", true },
        { "flick in 33 ms, hold 50 ms (whole gesture 100 ms)", new[] { new Step("cell", 2), new Step("cell", 3) }, "cell", true },
        { "flick released in 67 ms", new[] { new Step("cell", 3), new Step("cell", 1) }, "cell", true },
        { "released one frame after the press, far away", Array.Empty<Step>(), "cell", true },
        { "flick during the lift, more moves after it", new[] { new Step("off", 3), new Step("cell", 10) }, "cell", true },
        { "slow drag (300 ms)", new[] { new Step("piece", 8), new Step("cell", 10) }, "cell", true },
        { "a click on the piece", Array.Empty<Step>(), "piece", false },
        { "flicked off the board and released during the lift", new[] { new Step("off", 2) }, "off", false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_gesture_lands_the_piece_under_the_release_point(string name, Step[] steps, string release, bool lands)
    {
        using var game = Start();
        SetTray(game, 9, 0, 9);
        var piece = game.Piece(1)!;
        var press = piece.transform.position;
        var cell = Cell(4, 5);
        var target = cell - new Vector3(0, Block.LiftAboveFinger, 0);
        var from = press;
        game.Touch(press, true);
        foreach (var step in steps)
        {
            var to = Point(step.at, press, target);
            for (int f = 1; f <= step.frames; f++)
                game.Touch(Vector3.Lerp(from, to, Math.Min(1f, f / 2f)), true);
            from = to;
        }
        if (steps.Length > 0 && steps[^1].frames >= 8)
        {
            // Held still after the lift: the piece is over the pointer with its preview built.
            Assert.Equal(cell.X, piece.transform.position.X, 2);
            Assert.Equal(cell.Y, piece.transform.position.Y, 2);
            Assert.Equal((4, 5), (piece.bPointFirstCurent.x, piece.bPointFirstCurent.y));
        }
        game.Touch(Point(release, press, target), false);
        game.Seconds(0.3f);

        Assert.True(lands == Board.IsActiveCell(4, 5), name);
        Assert.Equal(lands ? 1 : 0, Board.GetCellsData().Count);
        Assert.Equal(lands ? 1 : 0, Plays(game, "move"));
        Assert.Equal(lands ? 0 : 1, Plays(game, "move_bad"));
        if (!lands)
        {
            // Home at rest, and the finger's next press picks it up again.
            Assert.True(piece.IsAlive);
            Assert.Equal(press.X, piece.transform.position.X, 3);
            Assert.Equal(Data.SCALE_BOT, piece.transform.localScale.X, 3);
            Assert.Equal(0, game.Audio.Count("move"));
        }
    }

    [Fact]
    public void A_pause_during_the_lift_sends_the_piece_home_and_the_lift_does_not_pull_it_out_again()
    {
        using var game = Start();
        SetTray(game, 9, 0, 9);
        var piece = game.Piece(1)!;
        var press = piece.transform.position;
        game.Touch(press, true);
        game.Touch(Cell(4, 5), true);
        Data.isPauseGame = true;
        game.Touch(Cell(4, 5) + new Vector3(0.3f, 0, 0), true);
        game.Frames(20);
        Assert.Equal(press.X, piece.transform.position.X, 3);
        Assert.Equal(press.Y, piece.transform.position.Y, 3);
        game.Touch(Cell(4, 5), false);
        Data.isPauseGame = false;
        game.Frames(10);
        Assert.Empty(Board.GetCellsData());
        Assert.Equal(press.X, piece.transform.position.X, 3);
        Assert.Equal(press.Y, piece.transform.position.Y, 3);
    }
}
