using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Records the game being played as a <see cref="Replay"/>: the play scene tells it when a game
/// begins, what the player does and when the game ends; the saved game carries the record so that
/// a game left and taken up again goes on with the same one. Recording a move makes no garbage.
/// </summary>
public static class ReplayRecorder
{
    /// <summary>
    /// Where a new game gets its seed (and the ranking service's ticket, when there is one). Unset, a
    /// game draws on from whatever source is in place and its record names no seed: it can be watched
    /// again only by chance, and the ranking service refuses it.
    /// </summary>
    public static Func<(long seed, string? gameId)>? NextGame;

    /// <summary>A record is complete: the game ended (<c>over</c>) or was left for good (a restart, a new game).</summary>
    public static event Action<FinishedReplay>? Finished;

    static bool active;
    static int mode, tier, help, lastFrame, stretchStart, stretches;
    static long? seed;
    static string? gameId;
    static string start = "new";
    static bool late, filled, paused, tip;
    static readonly TextBuffer events = new(16 * 1024);

    /// <summary>A game is being recorded.</summary>
    public static bool Active => active;

    /// <summary>Seed of the game being recorded (null: none).</summary>
    public static long? Seed => seed;

    public static string? GameId => gameId;

    /// <summary>The step at which the current stretch of play began (the game's start, or its restoring).</summary>
    public static int StretchStart => stretchStart;

    /// <summary>Stretches begun since the host started: the re-play watches it to see a game begin or be restored.</summary>
    public static int Stretches => stretches;

    /// <summary>Events so far, as their text.</summary>
    public static ReadOnlySpan<char> EventText => events.Span;

    /// <summary>
    /// A game begins now. A game still being recorded is closed first, left unfinished. With
    /// <see cref="NextGame"/> set, the game's draws start afresh from its own seed.
    /// </summary>
    public static void Begin(string how, int tierScore = 0, bool boardFilled = false)
    {
        if (active) End(Manager.instance != null ? Manager.instance.score : 0, over: false);
        var next = NextGame?.Invoke();
        seed = next?.seed;
        gameId = next?.gameId;
        if (seed is long s) Rng.Source = new DeterministicRandom((ulong)s);
        mode = Data.idTypeGame;
        start = how;
        late = !Tweens.InFrame;
        tier = tierScore;
        filled = boardFilled;
        paused = Data.idPopup == 1;
        tip = (mode == Data.MODE_TIME && !Data.isTipTime) || (mode == Data.MODE_BOMB && !Data.isTipBoomb);
        help = Data.countHelp;
        events.Clear();
        active = true;
        NewStretch();
    }

    static void NewStretch()
    {
        stretchStart = lastFrame = Time.frameCount;
        stretches++;
    }

    /// <summary>
    /// A saved game is taken up again: its record goes on, after a mark that the game was left where
    /// it was saved. A save without a record (an older one), or of another mode, starts a record
    /// without a seed: that game is kept and played as before but cannot be ranked.
    /// </summary>
    public static void Resume(string saved)
    {
        JsonDocument? doc = null;
        try { if (saved.Length > 0 && saved.Length <= Replay.MaxTextLength) doc = JsonDocument.Parse(saved); }
        catch (JsonException) { }
        using var owned = doc;
        if (doc != null && Replay.TryRead(doc.RootElement, out var r, out _) && r.mode == Data.idTypeGame)
        {
            var e = doc.RootElement;
            mode = r.mode;
            seed = r.seed;
            gameId = r.gameId;
            start = r.start;
            late = r.late;
            tier = r.tier;
            filled = r.filled;
            paused = r.paused;
            tip = r.tip;
            help = r.help;
            events.Clear();
            for (int k = 0; k < r.events.Count; k++)
            {
                if (k > 0) events.Append(' ');
                r.events[k].AppendTo(events);
            }
            if (seed != null && e.TryGetProperty("rng", out var rng) && rng.TryGetUInt64(out ulong state))
                Rng.Source = new DeterministicRandom(state);
            else if (seed != null)
            {
                Log.Warning("saved game's record has no state of its draws; it goes on unranked");
                seed = null;
            }
            active = true;
            NewStretch();
            return;
        }
        if (saved.Length > 0) Log.Warning("saved game's record cannot be read; the game goes on unranked");
        Begin("new");
        seed = null;
    }

    static void Add(in ReplayEvent e)
    {
        if (!active) return;
        if (events.Length > 0) events.Append(' ');
        e.AppendTo(events);
    }

    static int Since()
    {
        int now = Time.frameCount;
        int dt = now - lastFrame;
        lastFrame = now;
        return dt;
    }

    /// <summary>A tray piece was released on cell (i, j) and taken by the board.</summary>
    public static void Placed(int slot, int i, int j, int piece)
    {
        if (!active) return;
        Add(ReplayEvent.Move(Since(), slot, i, j, piece, !Tweens.InFrame));
    }

    /// <summary>A player's event without values (<see cref="ReplayEvent"/>'s letters).</summary>
    public static void Mark(char kind)
    {
        if (!active) return;
        Add(ReplayEvent.Of(Since(), kind, !Tweens.InFrame));
    }

    /// <summary>
    /// Closes the record at this step and hands it on. <paramref name="over"/>: the game has ended;
    /// otherwise it was left unfinished.
    /// </summary>
    public static FinishedReplay? End(int score, bool over)
    {
        if (!active) return null;
        Mark('e');
        active = false;
        var text = new TextBuffer(events.Length + 320);
        Replay.WriteHeader(text, Replay.FormatVersion, Replay.RulesVersion, mode, seed, gameId, start, late, tier, filled, paused, tip, help);
        text.Append(",\"events\":\"").Append(events.Span).Append("\",\"score\":").Append(score).Append('}');
        var done = new FinishedReplay(mode, seed, gameId, score, over, text.ToString());
        try { Finished?.Invoke(done); }
        catch (Exception x) { Log.Error("a finished game's record could not be handed on: " + x.Message); }
        return done;
    }

    /// <summary>
    /// The record as the saved game holds it: events so far, the mark of leaving at this step, and the
    /// state of the draws, so that a restored game draws on exactly where this one stopped.
    /// </summary>
    public static void WriteSaved(TextBuffer json, int score)
    {
        if (!active) return;
        Replay.WriteHeader(json, Replay.FormatVersion, Replay.RulesVersion, mode, seed, gameId, start, late, tier, filled, paused, tip, help);
        json.Append(",\"events\":\"").Append(events.Span);
        if (events.Length > 0) json.Append(' ');
        ReplayEvent.Of(Time.frameCount - lastFrame, 'l', !Tweens.InFrame).AppendTo(json);
        json.Append("\",\"score\":").Append(score);
        if ((Rng.Source as DeterministicRandom ?? DailyChallenge.InnerOf(Rng.Source) as DeterministicRandom) is { } d) json.Append(",\"rng\":").Append(d.State);
        json.Append('}');
    }

    /// <summary>The game is put away unfinished (its saved game holds the record); nothing is handed on.</summary>
    public static void Suspend() => active = false;

    /// <summary>Forget the game being recorded, the seeds' source and the listeners (a host starting afresh).</summary>
    public static void Reset()
    {
        active = false;
        events.Clear();
        seed = null;
        gameId = null;
        NextGame = null;
        Finished = null;
    }
}

/// <summary>A game's complete record and what it claims.</summary>
public sealed record FinishedReplay(int Mode, long? Seed, string? GameId, int Score, bool Over, string Text);
