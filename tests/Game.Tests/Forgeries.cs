/*
 * Turns the text of one honestly played record into named bad ones for tests. Each table entry
 * pairs a label with a function from record text to record text, which runs only when a test calls
 * it. Header edits work straight on the text, while event edits go through WithEvents, which hands
 * the split tokens to a small change and writes the result back.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Ways to forge or break a game's record, each a change of an honest record's text. The record
/// alone refuses them (Game.Tests) and so does the ranking service, which ranks none of them (Ranking.Tests).
/// </summary>
public static class Forgeries
{
    /// <summary>The seed of the honest game (the one the autoplayer's first offline game on seed 5 gets).</summary>
    public const long Seed = 5000;

    /// <summary>One honest game of time mode (three continues taken, an end by no more moves): every forgery starts from its record.</summary>
    public static FinishedReplay Honest(string? gameId = null) => RecordedAutoplay.Play(9, 1, seed: 5, nextGame: () => (Seed, gameId))[0].Replay;

    static string Events(string text) => Regex.Match(text, "\"events\":\"([^\"]*)\"").Groups[1].Value;

    /// <summary>
    /// Only the event list is swapped, so the stated score and the other fields stay those of the
    /// honest game. The change may edit the list it gets or return another; what it returns is
    /// written, joined by single spaces.
    /// </summary>
    static string WithEvents(string text, Func<List<string>, List<string>> change) =>
        text.Replace("\"events\":\"" + Events(text) + "\"", "\"events\":\"" + string.Join(' ', change(Events(text).Split(' ').ToList())) + "\"");

    /// <summary>
    /// Looks for a lower-case p only, though EditMove also takes P. With no such token it gives -1,
    /// and the caller's + 1 would then insert at the front.
    /// </summary>
    static int FirstMove(List<string> ev) => ev.FindIndex(e => e.Contains('p'));

    static List<string> EditMove(List<string> ev, int index, Func<int[], int[]> change)
    {
        var m = Regex.Match(ev[index], @"^(\d+)([pP])(\d+)\.(\d+)\.(\d+)\.(\d+)$");
        // A token that is not a move leaves the groups empty and int.Parse throws, so the fixed
        // indexes in the cases need the honest game to have moves there.
        var v = change(new[] { int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value) });
        ev[index] = $"{m.Groups[1].Value}{m.Groups[2].Value}{v[0]}.{v[1]}.{v[2]}.{v[3]}";
        return ev;
    }

    /// <summary>
    /// An index equal to the count appends, which is how an event lands after the end mark; Count -
    /// 1 puts it just before the last token.
    /// </summary>
    static List<string> Insert(List<string> ev, int index, string token)
    {
        ev.Insert(index, token);
        return ev;
    }

    /// <summary>
    /// The literals must follow the record's format: a pattern that stops matching returns the text
    /// unchanged, and the test fails because forged and honest are equal. The modulo in the piece
    /// edit keeps the number within 0 to 13, so 13 becomes 0.
    /// </summary>
    public static TheoryData<string, Func<string, string>> All => new()
    {
        { "score edited", t => Regex.Replace(t, "\"score\":(\\d+)}$", m => "\"score\":" + (int.Parse(m.Groups[1].Value) + 1) + "}") },
        { "score set to the top", t => Regex.Replace(t, "\"score\":(\\d+)}$", "\"score\":2147483647}") },
        { "one move's cell edited", t => WithEvents(t, ev => EditMove(ev, 5, v => new[] { v[0], (v[1] + 3) % 8, (v[2] + 5) % 8, v[3] })) },
        { "a move onto a filled cell", t => WithEvents(t, ev => EditMove(ev, 1, v => { var first = Regex.Match(ev[0], @"p\d+\.(\d+)\.(\d+)"); return new[] { v[0], int.Parse(first.Groups[1].Value), int.Parse(first.Groups[2].Value), v[3] }; })) },
        { "a move off the board", t => WithEvents(t, ev => EditMove(ev, 2, v => new[] { v[0], 12, 0, v[3] })) },
        { "a piece not in the tray", t => WithEvents(t, ev => EditMove(ev, 0, v => new[] { v[0], v[1], v[2], (v[3] + 1) % 14 })) },
        { "a slot used twice", t => WithEvents(t, ev => EditMove(ev, 1, v => { var first = Regex.Match(ev[0], @"p(\d+)\."); return new[] { int.Parse(first.Groups[1].Value), v[1], v[2], v[3] }; })) },
        { "a slot that does not exist", t => WithEvents(t, ev => EditMove(ev, 0, v => new[] { 3, v[1], v[2], v[3] })) },
        { "moves after time is up", t => WithEvents(t, ev => { int k = ev.FindLastIndex(e => e.Contains('p')); ev[k] = (int.Parse(Regex.Match(ev[k], @"^\d+").Value) + 130 * 60) + ev[k][Regex.Match(ev[k], @"^\d+").Length..]; return ev; }) },
        { "a move in the step the game began, before it was dealt", t => WithEvents(t, ev => { ev[0] = "0" + ev[0][Regex.Match(ev[0], @"^\d+").Length..]; return ev; }) },
        { "a continue without an offer", t => WithEvents(t, ev => Insert(ev, FirstMove(ev) + 1, "5c")) },
        { "a fourth continue", t => WithEvents(t, ev => Insert(ev, ev.Count - 1, "0c")) },
        { "a continue declined without an offer", t => WithEvents(t, ev => Insert(ev, 3, "5d")) },
        { "the settings closed without being open", t => WithEvents(t, ev => Insert(ev, 3, "5r")) },
        { "the tip closed without being open", t => WithEvents(t, ev => Insert(ev, 3, "5u")) },
        { "a move while the settings are open", t => WithEvents(t, ev => Insert(ev, 3, "0s")) },
        { "a game left after its end", t => WithEvents(t, ev => Insert(ev, ev.Count - 1, "0l")) },
        { "another seed", t => Regex.Replace(t, "\"seed\":(\\d+)", "\"seed\":777") },
        { "no seed", t => Regex.Replace(t, "\"seed\":(\\d+)", "\"seed\":null") },
        { "another mode", t => t.Replace("\"mode\":9", "\"mode\":10") },
        { "a mode that does not exist", t => t.Replace("\"mode\":9", "\"mode\":12") },
        { "another rules version", t => t.Replace("\"rules\":1", "\"rules\":2") },
        { "another format", t => t.Replace("\"format\":1", "\"format\":7") },
        { "truncated text", t => t[..(t.Length / 2)] },
        { "truncated before its end mark", t => WithEvents(t, ev => ev.Take(ev.Count / 2).ToList()) },
        { "10 MB", t => t.Replace("\"start\":", "\"pad\":\"" + new string('x', 10 * 1024 * 1024) + "\",\"start\":") },
        { "malformed", _ => "{\"format\":1,\"rules\":1,\"mode\":9,\"events\":[1,2,3]}" },
        { "not JSON", _ => "score=99999" },
        { "moves out of time order", t => WithEvents(t, ev => { ev[4] = "-" + ev[4]; return ev; }) },
        { "an unknown event", t => WithEvents(t, ev => Insert(ev, 2, "3x")) },
        { "events after the end mark", t => WithEvents(t, ev => Insert(ev, ev.Count, "36p0.0.0.0")) },
        { "a gap longer than any game", t => WithEvents(t, ev => Insert(ev, 2, "999999999r")) },
    };

}
