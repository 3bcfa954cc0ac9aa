using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// What a game was, enough to play it again: its mode, the seed of its draws, how it began and each
/// thing the player did, at the game step (1/60 s) it happened. Written as a small JSON object; the
/// events are one string of tokens (see <see cref="ReplayEvent"/>).
/// </summary>
public sealed class Replay
{
    /// <summary>Layout of the record itself.</summary>
    public const int FormatVersion = 1;

    /// <summary>Rules the game plays by; raised whenever a change would make an older game play differently.</summary>
    public const int RulesVersion = 1;

    /// <summary>Longest replay text read at all (a game of thousands of moves is a small part of it).</summary>
    public const int MaxTextLength = 256 * 1024;

    public int format = FormatVersion;
    public int rules = RulesVersion;
    public int mode;
    /// <summary>Seed of the game's draws; null when the game was not played on a known seed.</summary>
    public long? seed;
    /// <summary>The ranking service's ticket for the game, when it had one.</summary>
    public string? gameId;
    /// <summary>How the game began: "new" (a fresh board), "again" (play again after an end), "restart" (from the settings).</summary>
    public string start = "new";
    /// <summary>The start came after the step's updates (a button of a dialog) rather than in them.</summary>
    public bool late;
    /// <summary>A restart deals its first tray on the abandoned game's score: that score.</summary>
    public int tier;
    /// <summary>A restart found the board with cells on it (its clearing takes a second).</summary>
    public bool filled;
    /// <summary>The settings dialog was open when the game began.</summary>
    public bool paused;
    /// <summary>The mode's one-time tip was still to be shown when the game began.</summary>
    public bool tip;
    /// <summary>Tutorial progress when the game began (above 3: no tutorial).</summary>
    public int help = 4;
    /// <summary>The events, in order.</summary>
    public List<ReplayEvent> events = new();
    /// <summary>The score the game claims at its last event.</summary>
    public int score;

    public static readonly string[] Starts = { "new", "again", "restart" };

    /// <summary>Reads a replay; false with the reason when it is not one this game can play.</summary>
    public static bool TryParse(string? text, out Replay replay, out string reason)
    {
        replay = new Replay();
        reason = "";
        if (string.IsNullOrEmpty(text)) { reason = "empty replay"; return false; }
        if (text.Length > MaxTextLength) { reason = $"replay too large ({text.Length} characters, at most {MaxTextLength})"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return TryRead(doc.RootElement, out replay, out reason);
        }
        catch (JsonException e)
        {
            reason = "malformed replay: " + e.Message;
            return false;
        }
    }

    public static bool TryRead(JsonElement root, out Replay replay, out string reason)
    {
        replay = new Replay();
        reason = "";
        if (root.ValueKind != JsonValueKind.Object) { reason = "malformed replay: not an object"; return false; }
        string? events = null;
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "format": if (!Int(v, out replay.format)) return Bad(m.Name, out reason); break;
                case "rules": if (!Int(v, out replay.rules)) return Bad(m.Name, out reason); break;
                case "mode": if (!Int(v, out replay.mode)) return Bad(m.Name, out reason); break;
                case "seed":
                    if (v.ValueKind == JsonValueKind.Null) replay.seed = null;
                    else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long s) && s >= 0) replay.seed = s;
                    else return Bad(m.Name, out reason);
                    break;
                case "gameId":
                    if (v.ValueKind == JsonValueKind.Null) replay.gameId = null;
                    else if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= 64) replay.gameId = v.GetString();
                    else return Bad(m.Name, out reason);
                    break;
                case "start":
                    if (v.ValueKind != JsonValueKind.String || Array.IndexOf(Starts, v.GetString()) < 0) return Bad(m.Name, out reason);
                    replay.start = v.GetString()!;
                    break;
                case "late": if (!Bool(v, out replay.late)) return Bad(m.Name, out reason); break;
                case "tier": if (!Int(v, out replay.tier) || replay.tier < 0) return Bad(m.Name, out reason); break;
                case "filled": if (!Bool(v, out replay.filled)) return Bad(m.Name, out reason); break;
                case "paused": if (!Bool(v, out replay.paused)) return Bad(m.Name, out reason); break;
                case "tip": if (!Bool(v, out replay.tip)) return Bad(m.Name, out reason); break;
                case "help": if (!Int(v, out replay.help)) return Bad(m.Name, out reason); break;
                case "score": if (!Int(v, out replay.score) || replay.score < 0) return Bad(m.Name, out reason); break;
                case "events":
                    if (v.ValueKind != JsonValueKind.String) return Bad(m.Name, out reason);
                    events = v.GetString();
                    break;
            }
        }
        if (replay.format != FormatVersion) { reason = $"replay format {replay.format}, this game reads {FormatVersion}"; return false; }
        if (replay.rules != RulesVersion) { reason = $"rules version {replay.rules}, this game plays {RulesVersion}"; return false; }
        if (replay.mode is not (Data.MODE_CLASSIC_8 or Data.MODE_CLASSIC_10 or Data.MODE_TIME or Data.MODE_BOMB)) { reason = $"mode {replay.mode} does not exist"; return false; }
        if (events == null) { reason = "replay has no events"; return false; }
        if (!ReplayEvent.TryParseAll(events, replay.events, out reason)) return false;
        return true;
    }

    static bool Bad(string member, out string reason)
    {
        reason = $"malformed replay: member \"{member}\" has a wrong value";
        return false;
    }

    static bool Int(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    static bool Bool(JsonElement v, out bool value)
    {
        value = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>The replay as its JSON text.</summary>
    public override string ToString()
    {
        var events = new TextBuffer(64 + this.events.Count * 12);
        for (int k = 0; k < this.events.Count; k++)
        {
            if (k > 0) events.Append(' ');
            this.events[k].AppendTo(events);
        }
        var text = new TextBuffer(events.Length + 256);
        WriteHeader(text, format, rules, mode, seed, gameId, start, late, tier, filled, paused, tip, help);
        text.Append(",\"events\":\"").Append(events.Span).Append("\",\"score\":").Append(score).Append('}');
        return text.ToString();
    }

    /// <summary>Everything of the record before its events, from the opening brace; written without making strings.</summary>
    public static void WriteHeader(TextBuffer text, int format, int rules, int mode, long? seed, string? gameId, string start, bool late, int tier, bool filled, bool paused, bool tip, int help)
    {
        text.Append("{\"format\":").Append(format).Append(",\"rules\":").Append(rules).Append(",\"mode\":").Append(mode).Append(",\"seed\":");
        if (seed is long s) text.Append(s); else text.Append("null");
        text.Append(",\"gameId\":");
        if (gameId != null) AppendQuoted(text, gameId); else text.Append("null");
        text.Append(",\"start\":\"").Append(start).Append("\",\"late\":").Append(late ? "true" : "false")
            .Append(",\"tier\":").Append(tier).Append(",\"filled\":").Append(filled ? "true" : "false")
            .Append(",\"paused\":").Append(paused ? "true" : "false").Append(",\"tip\":").Append(tip ? "true" : "false")
            .Append(",\"help\":").Append(help);
    }

    /// <summary>A game id is letters, digits and dashes; anything else is left out rather than escaped.</summary>
    static void AppendQuoted(TextBuffer text, string value)
    {
        text.Append('"');
        foreach (char c in value)
            if (char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_') text.Append(c);
        text.Append('"');
    }
}

/// <summary>
/// One thing the player did. As text: frames since the previous event (game steps of 1/60 s; the
/// first of each stretch of play counts from the stretch's start), then a letter, then its values:
/// <c>p</c> slot.row.column.piece (a piece released on a cell), <c>a</c> the continue's ad begun (the
/// game stands still while it plays), <c>c</c> the continue taken once the ad has ended, <c>d</c> a
/// continue declined (or its ad skipped or failed), <c>s</c> the settings opened, <c>r</c> the settings closed to play on, <c>u</c>
/// the tip closed, <c>l</c> the game left (saved) here and taken up again later (the next stretch
/// counts from the restored game's start), <c>e</c> the end of the record. A capital letter marks an
/// event that came after the step's updates (through a dialog's button) rather than in them.
/// </summary>
public struct ReplayEvent
{
    public int dt;
    public char kind;
    public bool late;
    public int slot, i, j, piece;

    public const string Kinds = "pacdsrule";

    public void AppendTo(TextBuffer text)
    {
        text.Append(dt).Append(late ? char.ToUpperInvariant(kind) : kind);
        if (kind == 'p') text.Append(slot).Append('.').Append(i).Append('.').Append(j).Append('.').Append(piece);
    }

    public override string ToString()
    {
        var t = new TextBuffer(24);
        AppendTo(t);
        return t.ToString();
    }

    public static bool TryParseAll(string text, List<ReplayEvent> into, out string reason)
    {
        reason = "";
        int pos = 0;
        while (pos < text.Length)
        {
            if (text[pos] == ' ') { pos++; continue; }
            int start = pos;
            while (pos < text.Length && text[pos] != ' ') pos++;
            if (!TryParse(text.AsSpan(start, pos - start), out var e, out reason))
            {
                reason = $"event {into.Count + 1}: {reason}";
                return false;
            }
            into.Add(e);
        }
        return true;
    }

    public static bool TryParse(ReadOnlySpan<char> token, out ReplayEvent e, out string reason)
    {
        e = default;
        reason = "";
        int k = 0;
        if (k < token.Length && token[k] == '-') { reason = "events out of time order"; return false; }
        while (k < token.Length && char.IsAsciiDigit(token[k])) k++;
        if (k == 0 || k > 9 || !int.TryParse(token[..k], NumberStyles.None, CultureInfo.InvariantCulture, out e.dt)) { reason = $"no time in \"{token.ToString()}\""; return false; }
        if (k >= token.Length) { reason = $"no kind in \"{token.ToString()}\""; return false; }
        char c = token[k];
        e.late = char.IsAsciiLetterUpper(c);
        e.kind = char.ToLowerInvariant(c);
        if (Kinds.IndexOf(e.kind) < 0) { reason = $"unknown event kind '{c}'"; return false; }
        var rest = token[(k + 1)..];
        if (e.kind != 'p')
        {
            if (rest.Length > 0) { reason = $"unexpected values in \"{token.ToString()}\""; return false; }
            return true;
        }
        Span<int> v = stackalloc int[4];
        int n = 0;
        foreach (var range in rest.Split('.'))
        {
            var part = rest[range];
            if (n == 4 || part.Length == 0 || part.Length > 3 || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out v[n])) { reason = $"bad move \"{token.ToString()}\""; return false; }
            n++;
        }
        if (n != 4) { reason = $"bad move \"{token.ToString()}\""; return false; }
        e.slot = v[0]; e.i = v[1]; e.j = v[2]; e.piece = v[3];
        return true;
    }

    public static ReplayEvent Move(int dt, int slot, int i, int j, int piece, bool late = false) => new() { dt = dt, kind = 'p', slot = slot, i = i, j = j, piece = piece, late = late };

    public static ReplayEvent Of(int dt, char kind, bool late = false) => new() { dt = dt, kind = kind, late = late };
}
