namespace Game.Tests;

/// <summary>Records that were edited, cut, forged or broken are refused by playing them, each with its reason.</summary>
[Collection("Static state")]
public class ForgedReplayTests
{
    static readonly Lazy<string> honest = new(() => Forgeries.Honest().Text);

    [Theory]
    [MemberData(nameof(Forgeries.All), MemberType = typeof(Forgeries))]
    public void A_forged_or_broken_record_is_refused(string what, Func<string, string> forge)
    {
        var good = ReplayCheck.Run(honest.Value);
        Assert.True(good.Valid, good.Reason);
        var forged = forge(honest.Value);
        Assert.NotEqual(honest.Value, forged);
        var v = ReplayCheck.Run(forged);
        Assert.False(v.Valid, $"{what}: accepted with score {v.Score}");
        Assert.False(string.IsNullOrWhiteSpace(v.Reason));
    }
}
