using System.Net;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>Names that draw something are taken as they are, counted as a reader counts characters.</summary>
public sealed class NameTests(EmbeddedBackend backend) : IClassFixture<EmbeddedBackend>
{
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
        Assert.Contains(await backend.Http.TopAsync(count: 100), e => e.Name == name);
    }
}
