using System.Numerics;
using Engine;
using Utilities;

namespace Game.Tests;

/// <summary>What a player reaches on the play screen: the settings button, dialog buttons, a game that cannot go on.</summary>
public static class PlayTestKit
{
    /// <summary>Where the settings button stands in the world (top right).</summary>
    public static readonly Vector3 Gear = new(4.3f, 8.3f, 0);

    /// <summary>Tap the settings button; close the interstitial it may bring, as a player would.</summary>
    public static void TapGear(GameHost game)
    {
        game.Touch(Gear, true);
        game.Touch(Gear, false);
        DismissInterstitial(game);
    }

    /// <summary>Close an open interstitial once its close button shows.</summary>
    public static void DismissInterstitial(GameHost game)
    {
        var overlay = Services.ServicesOverlay.instance;
        if (overlay == null || !overlay.IsAlive || !overlay.InterstitialOpen) return;
        for (int k = 0; k < 400 && overlay.InterstitialCloseButton == null; k++) game.Frame();
        game.Click(overlay.InterstitialCloseButton!);
    }

    /// <summary>The active button called <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static UIRect Button(Transform root, string name)
    {
        var found = FindUnder(root, name);
        Assert.True(found != null, $"no button {name} under {root.gameObject.name}");
        return found!.gameObject.GetComponent<UIRect>()!;
    }

    static Transform? FindUnder(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name && c.gameObject.GetComponent<UIButton>() != null) return c;
            var deeper = FindUnder(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>A saved game in which nothing of the tray fits (a checkerboard and pieces of two or more squares).</summary>
    public static void SaveStuckGame(int score, float clock = 0)
    {
        var data = new GameData { score = score, countTimeLeft = clock };
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if ((i + j) % 2 == 0) data.cells.Add(new GameData.CellData(i, j, (i + j) % 6, 1, 0, 0));
        data.blocks.Add(new GameData.BlockData(1, 0, 0));
        data.blocks.Add(new GameData.BlockData(2, 1, 1));
        data.blocks.Add(new GameData.BlockData(9, 2, 2));
        PlayerPrefs.SetString(Data.KEY_GAME_DATA, data.ToJson());
        PlayerPrefs.Flush();
    }

    /// <summary>Fill the board in a checkerboard and deal pieces that fit nowhere on it.</summary>
    public static void MakeStuck(GameHost game, int score)
    {
        var m = Manager.instance;
        for (int i = 0; i < Data.MATRIX_N; i++)
            for (int j = 0; j < Data.MATRIX_N; j++)
                if ((i + j) % 2 == 0 && !Cells.instance.IsActiveCell(i, j)) BoardTestKit.Fill(i, j, (i + j) % 6);
        BoardTestKit.SetTray(game, 1, 2, 9);
        if (m.score < score) m.SetScore(score - m.score);
    }
}
