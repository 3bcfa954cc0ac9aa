/*
 * Checks player names from both ends: which ones the service keeps unchanged, and what the game
 * makes of typed text before sending it. Both classes register names with an embedded backend
 * shared by their cases, so players from earlier cases stay on it.
 */
using System.Net;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>Names that draw something are taken as they are, counted as a reader counts characters.</summary>
public sealed class NameTests(EmbeddedBackend backend) : IClassFixture<EmbeddedBackend>
{
    /// <summary>
    /// Four emoji held together by three joiners: 11 UTF-16 units, drawn as one character. Sixteen
    /// copies are 176 units, yet are accepted.
    /// </summary>
    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";

    public static TheoryData<string> Accepted() => new()
    {
        Family + Family + Family,
        string.Concat(Enumerable.Repeat(Family, 16)),
        "\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD", // skin tones
        "\U0001F1EB\U0001F1F7\U0001F1E9\U0001F1EA\U0001F1EF\U0001F1F5", // flags
        "1\uFE0F\u20E32\uFE0F\u20E33\uFE0F\u20E3", // keycaps
        "Zoe\u0308",
        "李小龍",
        "नमस्ते",
        "Top Dog",
        "<b>&amp;</b>",
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public async Task A_name_that_draws_something_is_kept_as_it_is(string name)
    {
        var p = await backend.Http.RegisterAsync(name);
        Assert.Equal(name, p.Name);
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.SubmitAsync(p, 1)).Status);
        // Cases share the board and score 1 each, so a short list could leave this name out.
        Assert.Contains(await backend.Http.TopAsync(count: 100), e => e.Name == name);
    }
}

/// <summary>Whatever the player typed, the name the game sends is one the service takes.</summary>
public sealed class GameNameTests(EmbeddedBackend backend) : IClassFixture<EmbeddedBackend>
{
    /// <summary>
    /// Invisible characters go, runs of white space become one space, and the result is cut at 16
    /// drawn characters. "A B" has three and stays; "ab" has two and gets "Player " in front.
    /// </summary>
    public static TheoryData<string?, string> Typed() => new()
    {
        { "Lattice Queen", "Lattice Queen" },
        { "ab", "Player ab" },
        { null, "Player" },
        { "\u202EMallory\u200B", "Mallory" },
        { "  A   B  ", "A B" },
        { " A ", "Player A" },
        { "\u0301\u17B4\u3164", "Player" },
        { new string('W', 20), new string('W', 16) },
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 20)), string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 16)) },
        { "Mal\tlory\nX", "Mal lory X" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public async Task The_name_the_game_sends_keeps_the_services_rule(string? typed, string sent)
    {
        var name = Game.Services.SocialManager.OnlineName(typed);
        Assert.Equal(sent, name);
        // The service must return the name unchanged, so a difference between its rule and the
        // game's fails here.
        Assert.Equal(name, (await backend.Http.RegisterAsync(name)).Name);
    }
}
