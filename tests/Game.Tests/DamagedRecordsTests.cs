using CsCheck;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>
/// Damaged saved games and ranking replies: the loaders never throw, the good parts of a record
/// are restored, and the preference file on disk stays as it was until a deliberate save.
/// </summary>
[Collection("Static state")]
public class DamagedRecordsTests
{
    static string ValidRecord() => new GameData
    {
        score = 120,
        countStep = 2,
        cells = { new GameData.CellData(0, 0, 1, 1, 0, 0), new GameData.CellData(3, 4, 2, 1, 0, 0), new GameData.CellData(7, 7, 5, 1, 0, 0) },
        blocks = { new GameData.BlockData(0, 0, 1), new GameData.BlockData(9, 1, 3) },
    }.ToJson();

    /// <summary>A record with one byte changed, a piece cut out, or a piece repeated.</summary>
    static readonly Gen<string> Mutated =
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, 400], Gen.Int[1, 30], Gen.Char["{}[]\":,0-9aZ \n"]).Select((kind, at, len, c) =>
        {
            var s = ValidRecord();
            at %= s.Length;
            len = Math.Min(len, s.Length - at);
            return kind switch
            {
                0 => s[..at] + c + s[(at + 1)..],
                1 => s[..at] + s[(at + len)..],
                _ => s[..at] + s.Substring(at, len) + s[at..],
            };
        });

    [Fact]
    public void The_record_reader_never_throws_on_random_or_mutated_text()
    {
        Gen.OneOf(Gen.String[0, 200], Mutated).Sample(text =>
        {
            GameData.TryParse(text, out var data, out _);
            Assert.NotNull(data.cells);
            Assert.NotNull(data.blocks);
        }, iter: 2000);
    }

    static readonly Gen<GameData.CellData> AnyCell =
        Gen.Select(Gen.Int[-2, 10], Gen.Int[-2, 10], Gen.Int[-1, 7], Gen.Int[0, 6]).Select((i, j, sprite, status) => new GameData.CellData(i, j, sprite, status, 0, 0));

    [Fact]
    public void A_stored_game_with_bad_cells_restores_every_good_cell_and_leaves_the_file_alone()
    {
        AnyCell.List[0, 12].Sample(cells =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "jl-rec-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // A single square in the tray always fits somewhere, so no continue offer or game over (which
                // delete the record on purpose) comes in the way.
                var record = new GameData { score = 10, cells = cells, blocks = { new GameData.BlockData(0, 1, 2) } }.ToJson();
                var file = Path.Combine(dir, "PlayerPrefs.txt");
                File.WriteAllText(file, "BlockTessalyblock_tessaly_help : 4 : System.Int32 ; MapData0808 : " + PlayerPrefs.EscapeNonSeperators(record) + " : System.String");
                var before = File.ReadAllBytes(file);
                using (var game = GameHost.Start(mode: 8, dataDir: dir, tutorialDone: -1))
                {
                    game.Seconds(3);
                    foreach (var c in cells)
                    {
                        // Stars, bombs outside bomb mode and the like are still filled cells; only broken ones are dropped.
                        bool good = c.i is >= 0 and < 8 && c.j is >= 0 and < 8 && c.idSprite is >= 0 and <= 5 && c.status != 0;
                        if (good) Assert.True(Cells.instance.IsActiveCell(c.i, c.j), $"good cell ({c.i}, {c.j}) not restored from " + string.Join(" ", cells.Select(x => $"({x.i},{x.j},{x.idSprite},{x.status})")));
                    }
                    Assert.Equal(before, File.ReadAllBytes(file));
                }
            }
            finally { try { Directory.Delete(dir, true); } catch { } }
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void Ranking_replies_never_throw_and_never_lower_the_stored_best()
    {
        using var game = GameHost.Start(scene: "Menu");
        game.Seconds(2);
        PlayerPrefs.SetInt(Data.KEY_BEST_SCORE, 500);
        PlayerPrefs.Flush();
        var reply = Gen.OneOf(
            Gen.String[0, 120],
            Gen.Int[-10, 2000].Select(s => $"{{\"score\": {s}, \"current_position\": \"7\", \"pre_player\": [{{\"player_name\": null, \"score\": 1.5}}, null]}}"),
            Gen.Int[-10, 2000].Select(s => $"{{\"score\": \"{s}\", \"around_player\": 3, \"avt\": {{}}}}"));
        reply.Sample(text =>
        {
            int best = PlayerPrefs.GetInt(Data.KEY_BEST_SCORE, 0);
            DataServer.instance.RequestSuccess(text, 2);
            game.Frame();
            Assert.True(PlayerPrefs.GetInt(Data.KEY_BEST_SCORE, 0) >= best);
        }, iter: 300, threads: 1);
    }
}
