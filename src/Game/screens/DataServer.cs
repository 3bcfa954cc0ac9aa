using System.Globalization;
using Engine;
using Utilities;

namespace Game;

/// <summary>Opens the leaderboard and takes ranking replies. Kept across scenes.</summary>
public sealed class DataServer : Component
{
    public static DataServer instance = null!;
    /// <summary>The last ranking reply received.</summary>
    public string text = "";

    public override void Awake()
    {
        SingleInstance.Claim(ref instance, this, keepAcrossScenes: true);
    }

    /// <summary>Action 2 opens the leaderboard; other actions are not used.</summary>
    public void Request(int idAction)
    {
        if (idAction == 2 && LeaderBoard.instance.Exists()) LeaderBoard.instance.Show();
    }

    /// <summary>
    /// A ranking reply: a higher best than the stored one is adopted and stored; action 2 also fills
    /// and opens the ranking panel. A reply that does not read as a ranking changes nothing.
    /// </summary>
    public void RequestSuccess(string text, int idAction)
    {
        var data = LeaderBoardData.Parse(text);
        if (data == null) return;
        this.text = text;
        if (LeaderBoard.ReadBest(Data.KEY_BEST_SCORE) < data.score)
        {
            if (Manager.instance.Exists()) Manager.instance.SynchronizedBestScore(data.score);
            if (LeaderBoard.instance.Exists()) LeaderBoard.instance.SetBestScore(Data.KEY_BEST_SCORE, data.score);
            else LeaderBoard.StoreBest(Data.KEY_BEST_SCORE, data.score);
            PlayerPrefs.Flush();
        }
        if (idAction == 2 && LeaderBoard.instance.Exists())
            LeaderBoard.instance.SetData(data.pre_player, data.score, data.current_position, data.avt);
    }

    /// <summary>
    /// Authoring aid: the ranking panel with made-up players above the stored best of the current mode,
    /// so the panel and the rename box can be looked at without a ranking service.
    /// </summary>
    public void ShowSampleRanking()
    {
        int best = PlayerPrefs.GetInt(Data.KEY_BEST_SCORE, 0);
        var reply = new LeaderBoardData { score = best, current_position = 42, avt = 0 };
        string[] names = { "Aurora", "Basalt", "Cobalt", "Dune", "Ember", "Fjord", "Garnet", "Halo" };
        for (int i = 0; i < names.Length; i++)
            reply.pre_player.Add(new LeaderBoardData.Player { player_name = names[i], score = best + (names.Length - i) * 350, rank = i + 1 });
        RequestSuccess(reply.ToJson(), 2);
        Log.Info("leaderboard: sample ranking shown at best " + best.ToString(CultureInfo.InvariantCulture));
    }
}
