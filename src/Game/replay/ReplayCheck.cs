using Engine;
using Utilities;

namespace Game;

/// <summary>What re-playing a record gave.</summary>
/// <param name="Valid">The record played through legally and ends on the score it claims.</param>
/// <param name="Reason">Why it is refused (empty when valid).</param>
/// <param name="Score">The score the game reached.</param>
/// <param name="Over">The game had ended at the record's last event.</param>
/// <param name="Board">Fingerprint of the board, tray and score at the last event.</param>
public sealed record ReplayVerdict(bool Valid, string Reason, int Score, bool Over, string Board, int Moves, int Frames, string? GameId, long? Seed, int Mode);

/// <summary>
/// Plays a record again with the game itself, headless and as fast as it goes: the same scene, the
/// same rules, the player's events put in at the steps they came. A record is valid when every
/// event is one the game takes at that moment, the game records exactly the same events while it
/// plays them, and it ends on the claimed score.
/// </summary>
public sealed class ReplayCheck
{
    /// <summary>Longest game time re-played: four hours of steps.</summary>
    public const int MaxFrames = 4 * 60 * 60 * 60;

    /// <summary>Steps allowed for a scene to load and its game to begin (the intro is 2.4 s at most).</summary>
    const int MaxWaitFrames = 600;

    readonly Replay replay;
    string? refusal;
    int next;            // index of the next event
    int prevFrame;       // step of the previous event (or of the stretch's start)
    bool haveBase;       // the current stretch has begun
    int seenStretches;
    int stage;           // 0: waiting for the first game; 1: the start of "again"/"restart" is due; 2: playing
    bool reloadDue, endDue, done;
    int moves;
    int waitFrames;
    FinishedReplay? recorded;
    string board = "";

    ReplayCheck(Replay replay) => this.replay = replay;

    /// <summary>Re-plays a record's text.</summary>
    public static ReplayVerdict Run(string? text)
    {
        if (!Replay.TryParse(text, out var replay, out string reason)) return Refused(reason, null);
        return Run(replay);
    }

    public static ReplayVerdict Run(Replay replay)
    {
        if (replay.seed == null) return Refused("the game was played on no known seed", replay);
        long total = 0;
        foreach (var e in replay.events) total += e.dt;
        if (total > MaxFrames) return Refused($"the record runs {total} steps, more than {MaxFrames}", replay);
        if (replay.events.Count == 0 || replay.events[^1].kind != 'e') return Refused("the record is cut short (no end mark)", replay);
        for (int k = 0; k < replay.events.Count - 1; k++)
            if (replay.events[k].kind == 'e') return Refused("events after the end mark", replay);
        var check = new ReplayCheck(replay);
        try { return check.Play(); }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            return Refused("the game failed while re-playing: " + x.Message, replay);
        }
    }

    static ReplayVerdict Refused(string reason, Replay? r) => new(false, reason, 0, false, "", 0, 0, r?.gameId, r?.seed, r?.mode ?? 0);

    ReplayVerdict Play()
    {
        var r = replay;
        long seed = r.seed!.Value;
        bool quiet = Log.Quiet;
        using var host = GameHost.Start(GamePlayScene.Name, r.mode, seed: 1, tutorialDone: r.help, prepare: _ =>
        {
            ReplayRecorder.NextGame = () => (seed, r.gameId);
            ReplayRecorder.Finished += f => recorded = f;
            // The looks draw apart, so that the game's own draws follow from the seed alone.
            Rng.Effects = new SeededRandom(1);
            Manager.OfferChoice = OfferMade;
            Manager.ReplayFeed = Feed;
            Data.isTipTime = !(r.tip && r.mode == Data.MODE_TIME);
            Data.isTipBoomb = !(r.tip && r.mode == Data.MODE_BOMB);
        });
        int frames = 0;
        try
        {
            while (!done && refusal == null)
            {
                if (++frames > MaxFrames + 10 * MaxWaitFrames) { refusal = "the record never reaches its end"; break; }
                HeadlessRunner.Frame();
                AfterStep();
            }
        }
        finally
        {
            Manager.ReplayFeed = null;
            Manager.OfferChoice = null;
            Log.Quiet = quiet;
        }
        var m = Manager.instance;
        int score = m != null ? m.score : 0;
        bool over = m != null && (m.IsEnding || Data.isGameOver);
        if (refusal == null && score != r.score) refusal = $"the game re-plays to {score} points, not the {r.score} claimed";
        if (refusal == null && recorded == null) refusal = "the game did not end its record";
        if (refusal == null && !SameEvents(recorded!.Text))
        {
            refusal = "the game did not take every event as recorded";
            if (Environment.GetEnvironmentVariable("JEWEL_LATTICE_REPLAY_DEBUG") != null) Console.Error.WriteLine("re-played as: " + recorded.Text);
        }
        return new ReplayVerdict(refusal == null, refusal ?? "", score, over, board, moves, frames, r.gameId, r.seed, r.mode);
    }

    /// <summary>The events the game recorded while re-playing are the record's own.</summary>
    bool SameEvents(string text)
    {
        if (!Replay.TryParse(text, out var again, out _)) return false;
        if (again.events.Count != replay.events.Count) return false;
        for (int k = 0; k < again.events.Count; k++)
        {
            var a = again.events[k];
            var b = replay.events[k];
            // The end mark of a game left for another comes where the next game began, in whatever part of its step.
            bool lateMatters = !(a.kind == 'e' && k == again.events.Count - 1);
            if (a.dt != b.dt || a.kind != b.kind || (lateMatters && a.late != b.late) || a.slot != b.slot || a.i != b.i || a.j != b.j || a.piece != b.piece) return false;
        }
        return true;
    }

    void SyncStretch()
    {
        if (ReplayRecorder.Stretches == seenStretches) return;
        seenStretches = ReplayRecorder.Stretches;
        waitFrames = 0;
        if (stage == 0)
        {
            stage = replay.start == "new" ? 2 : 1;
            if (stage == 1) return;
        }
        else if (stage == 1) return;
        haveBase = true;
        prevFrame = ReplayRecorder.StretchStart;
    }

    /// <summary>In the controller's update, where a player's touch is read: the step's own events.</summary>
    void Feed()
    {
        if (done || refusal != null) return;
        SyncStretch();
        if (replay.paused && replay.start == "new" && stage == 0 && Time.frameCount == 1) GamePlayUI.instance?.SettingClick();
        if (stage == 1 && !replay.late) { Begin(); SyncStretch(); }
        ApplyDue(late: false);
    }

    void AfterStep()
    {
        if (done || refusal != null) return;
        SyncStretch();
        if (stage == 1 && replay.late) { Begin(); SyncStretch(); }
        if (endDue) { Finish(); return; }
        if (reloadDue) { Reload(); return; }
        ApplyDue(late: true);
        if (endDue) { Finish(); return; }
        if (reloadDue) { Reload(); return; }
        if (!haveBase && ++waitFrames > MaxWaitFrames) refusal = "the game never began";
        else if (haveBase && next < replay.events.Count && prevFrame + replay.events[next].dt < Time.frameCount)
            refusal = $"event {next + 1} came at a moment the game could not take it";
    }

    void ApplyDue(bool late)
    {
        while (refusal == null && !endDue && !reloadDue && haveBase && next < replay.events.Count)
        {
            var e = replay.events[next];
            int due = prevFrame + e.dt;
            if (due != Time.frameCount || e.late != late) return;
            prevFrame = due;
            next++;
            Apply(e);
            SyncStretch();
        }
    }

    /// <summary>The start of a game played again after an end, or restarted from the settings, as its player began it.</summary>
    void Begin()
    {
        var m = Manager.instance;
        if (m == null || !m.isGameLoaded) return;
        stage = 2;
        if (replay.start == "again")
        {
            m.ResetBlock();
            m.RePlayButton();
            return;
        }
        GamePlayUI.instance?.SettingClick();
        m.score = replay.tier;
        if (replay.filled && Cells.instance != null && !Cells.instance.IsActiveCell(0, 0)) Cells.instance.SetActiveCell(true, 0, 1, 0, 0);
        Setting.instance?.ReSetButton();
    }

    void Apply(in ReplayEvent e)
    {
        var m = Manager.instance;
        if (m == null) { refusal = "no game to play the event in"; return; }
        switch (e.kind)
        {
            case 'p': Move(m, e); break;
            case 'a':
                if (!m.StartOfferedAd()) refusal = $"event {next}: a continue's ad with no offer open";
                break;
            case 'c':
                if (!m.TakeOfferedContinue()) refusal = $"event {next}: a continue taken with no offer open (or without its ad)";
                break;
            case 'd':
                if (!m.IsOfferOpen) { refusal = $"event {next}: a continue declined with no offer open"; break; }
                if (!m.EndOfferedAd()) SaveMe.instance?.ButtonNoThank();
                break;
            case 's':
                GamePlayUI.instance?.SettingClick();
                if (Data.idPopup != 1) refusal = $"event {next}: the settings could not be opened then";
                break;
            case 'r':
                if (Data.idPopup != 1) { refusal = $"event {next}: the settings closed while not open"; break; }
                Setting.instance?.ResumeButton();
                break;
            case 'u':
                if (Data.idPopup != 11) { refusal = $"event {next}: the tip closed while not open"; break; }
                TipController.instance?.SetActive(false);
                break;
            case 'l':
                if (Data.isGameOver || m.IsEnding) { refusal = $"event {next}: a game left after its end"; break; }
                m.SaveGameData();
                reloadDue = true;
                haveBase = false;
                break;
            case 'e':
                endDue = true;
                break;
        }
    }

    void Move(Manager m, in ReplayEvent e)
    {
        int n = Data.MATRIX_N;
        if (!m.isGameLoaded || Data.isPauseGame || Data.idPopup != 0 || Data.isGameOver || m.IsEnding)
        {
            refusal = $"event {next}: a move while the game was paused or over";
            return;
        }
        Block? piece = null;
        foreach (var b in m.blocks)
            if (b.IsAlive && b.idPosInBot == e.slot) { piece = b; break; }
        if (piece == null) { refusal = $"event {next}: tray slot {e.slot} holds no piece"; return; }
        if (piece.id != e.piece) { refusal = $"event {next}: piece {e.piece} is not in the tray (slot {e.slot} holds piece {piece.id})"; return; }
        if (e.i < 0 || e.i >= n || e.j < 0 || e.j >= n || !piece.CheckAbilitiInMatrixBlock(e.i, e.j))
        {
            refusal = $"event {next}: piece {e.piece} does not fit on cell ({e.i}, {e.j})";
            return;
        }
        moves++;
        // A move the game takes is one it records (the tutorial takes its piece off the tray a second later).
        int recorded = ReplayRecorder.EventText.Length;
        piece.DropOn(e.i, e.j);
        if (ReplayRecorder.EventText.Length == recorded) refusal = $"event {next}: the game did not take the move";
    }

    /// <summary>The player's game made the offer when the record answers it next.</summary>
    bool OfferMade() => next < replay.events.Count && replay.events[next].kind is 'a' or 'c' or 'd';

    void Reload()
    {
        reloadDue = false;
        // What the player's own store held on taking the game up again: the tutorial and tips as they stood.
        int help = Data.countHelp;
        bool tipTime = Data.isTipTime, tipBomb = Data.isTipBoomb;
        PlayerPrefs.Flush();
        Data.InitStatic();
        Data.countHelp = help;
        Data.isTipTime = tipTime;
        Data.isTipBoomb = tipBomb;
        Data.idTypeGame = replay.mode;
        Data.Init();
        Data.idPopup = 0;
        SceneManager.LoadNow(GamePlayScene.Name);
    }

    void Finish()
    {
        done = true;
        var m = Manager.instance;
        if (m == null) return;
        if (Environment.GetEnvironmentVariable("JEWEL_LATTICE_REPLAY_DEBUG") != null)
            Console.Error.WriteLine($"at the end mark: ending {m.IsEnding} over {Data.isGameOver} popup {Data.idPopup} offer {m.IsOfferOpen} saveMe {m.countSaveMe} pause {Data.isPauseGame} blocks {m.blocks.Count} frame {Time.frameCount - prevFrame}");
        board = Manager.BoardDigest(m.BuildGameData(true));
        // A game left for a new one (a restart, play again, a new game) closed its record when the new
        // one began: here the record is closed where its end mark says.
        // A game saved in the second before its end (an explosion, the clock) was closed as lost there.
        if (m.CloseLostGameAtEndMark()) return;
        if (ReplayRecorder.Active && !m.IsEnding) ReplayRecorder.End(m.score, over: false);
    }
}
