using System.Globalization;
using System.Numerics;
using Engine;
using Utilities;

namespace Game;

/// <summary>
/// Process-wide shared state: the chosen mode and its board geometry, the preference keys, and the
/// flags through which the screens, the board and the game controller coordinate.
/// </summary>
public static class Data
{
    public static bool isPauseGame;
    public static bool isGameOver;
    public static bool isPlayEffect;
    public static int idPopup;
    public static int isSound;
    public static int isMusic;
    public static float DISTANCE_BLOCK;
    public static float B_LEFT = -2.94f;
    public static float B_BOT = -2.15f;
    public static int MATRIX_N;
    public static float SCALE_BOT;
    public static string KEY_GAME_DATA = "BlockTessalyMapData0808";
    public static string KEY_BEST_SCORE = "BEST";
    public static float[] POS_BLOCK_BOT = { -2.45f, 0f, 2.45f };
    public static int idTypeGame;
    /// <summary>The player's display name; null until <see cref="InitStatic"/> has run.</summary>
    public static string namePlayer = null!;
    public static int countView;
    public static bool isHaveRocketFly;
    public static int countHelp;
    public static float scaleBlockTypeGame = 1.0f;
    public static bool isTipBoomb;
    public static bool isTipTime;
    public static bool isViewVideo;
    public static bool isAllowShowVideo = true;

    public const float SCALE_MOVE = 1.1f;
    public const float DISTANCE_BLOCK_ROOT = 0.85f;
    public const string KEY_NAME_PLAYER = "Name";
    public const string KEY_SOUND = "BlockTessalyblock3d_key_sound";
    public const string KEY_MUSIC = "BlockTessalyblock3d_key_music";
    public const string KEY_HELP = "BlockTessalyblock_tessaly_help";
    public const string KEY_TIP_BOOMB = "BlockTessalyblock_tip_boomb";
    public const string KEY_TIP_TIME = "BlockTessalyblock_tip_time";

    /// <summary>Mode numbers as the menu sets them in <see cref="idTypeGame"/>.</summary>
    public const int MODE_CLASSIC_8 = 8;
    public const int MODE_TIME = 9;
    public const int MODE_CLASSIC_10 = 10;
    public const int MODE_BOMB = 11;

    /// <summary>
    /// Clears the flags of the previous game and loads settings, tutorial progress, tips and the
    /// player name. Runs every time the menu is created, so coming back to the menu starts clean.
    /// </summary>
    public static void InitStatic()
    {
        isViewVideo = false;
        isPauseGame = false;
        isGameOver = false;
        isHaveRocketFly = false;
        isAllowShowVideo = true;

        namePlayer = PlatformPrefs.GetString(KEY_NAME_PLAYER, "");
        if (namePlayer.Length == 0)
        {
            // 100 ... 1999, both ends included.
            namePlayer = "Player" + Rng.Effect(100, 2000).ToString(CultureInfo.InvariantCulture);
            PlatformPrefs.SetString(KEY_NAME_PLAYER, namePlayer);
            PlatformPrefs.Save();
        }

        // The first of these is the store's first use in a run, which loads its file.
        isSound = PlayerPrefs.GetInt(KEY_SOUND, 1);
        isMusic = PlayerPrefs.GetInt(KEY_MUSIC, 1);
        countHelp = PlayerPrefs.GetInt(KEY_HELP, 0);
        isTipBoomb = PlayerPrefs.GetBool(KEY_TIP_BOOMB, false);
        isTipTime = PlayerPrefs.GetBool(KEY_TIP_TIME, false);
    }

    /// <summary>Writes the board geometry and preference keys of the mode in <see cref="idTypeGame"/>.</summary>
    public static void Init()
    {
        if (idTypeGame == MODE_CLASSIC_8)
            SetMode(8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808", "BEST0808");
        else if (idTypeGame == MODE_CLASSIC_10)
            SetMode(10, 0.67f, -3.01f, -2.23f, 0.5f, 0.796f, "MapData", "BEST");
        else if (idTypeGame == MODE_TIME)
            SetMode(8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808R", "BEST0808R");
        else // every other number plays bomb mode
            SetMode(8, 0.84f, -2.94f, -2.15f, 0.4f, 1.0f, "MapData0808B", "BEST0808B");
    }

    static void SetMode(int n, float distance, float left, float bottom, float scaleBot, float scaleCell, string keyGameData, string keyBestScore)
    {
        MATRIX_N = n;
        B_LEFT = left;
        B_BOT = bottom;
        DISTANCE_BLOCK = distance;
        KEY_GAME_DATA = keyGameData;
        KEY_BEST_SCORE = keyBestScore;
        SCALE_BOT = scaleBot;
        scaleBlockTypeGame = scaleCell;
    }

    /// <summary>World position of the centre of cell (row i, column j), relative to the board's root.</summary>
    public static Vector3 MatrixToPos(int i, int j) => new(B_LEFT + j * DISTANCE_BLOCK, B_BOT + i * DISTANCE_BLOCK, 0f);

    /// <summary>
    /// The cell whose centre is nearest to <paramref name="pos"/> (status 1). Not limited to the
    /// board: callers decide what an off-board cell means.
    /// </summary>
    public static BPoint PosToMatrix(Vector3 pos)
    {
        int i = (int)MathF.Round((pos.Y - B_BOT) / DISTANCE_BLOCK, MidpointRounding.ToEven);
        int j = (int)MathF.Round((pos.X - B_LEFT) / DISTANCE_BLOCK, MidpointRounding.ToEven);
        return new BPoint(i, j, 1);
    }

    /// <summary>Puts every field back to its value at process start (used between headless runs).</summary>
    public static void Reset()
    {
        isPauseGame = false;
        isGameOver = false;
        isPlayEffect = false;
        idPopup = 0;
        isSound = 0;
        isMusic = 0;
        DISTANCE_BLOCK = 0f;
        B_LEFT = -2.94f;
        B_BOT = -2.15f;
        MATRIX_N = 0;
        SCALE_BOT = 0f;
        KEY_GAME_DATA = "BlockTessalyMapData0808";
        KEY_BEST_SCORE = "BEST";
        POS_BLOCK_BOT = new[] { -2.45f, 0f, 2.45f };
        idTypeGame = 0;
        namePlayer = null!;
        countView = 0;
        isHaveRocketFly = false;
        countHelp = 0;
        scaleBlockTypeGame = 1.0f;
        isTipBoomb = false;
        isTipTime = false;
        isViewVideo = false;
        isAllowShowVideo = true;
    }
}
