using Ranking.Server;

namespace Ranking.Tests;

public sealed class BoardIndexTests
{
    static readonly string Ann = new('a', 32), Bob = new('b', 32);

    // The store's writes are told to the index in whatever order their replies come back.
    [Fact]
    public void Writes_and_renames_told_in_any_order_never_lower_a_best_nor_lose_a_rename()
    {
        var index = new BoardIndex();
        index.Apply(Bob, 150, Keys.Member(Bob, 1000, "Bob"));
        index.Apply(Ann, 200, Keys.Member(Ann, 2000, "Ann"));
        // An older best told after the new one is ignored.
        index.Apply(Ann, 100, Keys.Member(Ann, 1500, "Ann"));
        Assert.Equal((200L, 0L), (index.Find(Ann)!.Value.Score, index.Find(Ann)!.Value.Rank));

        // A rename made on the entry before the new best, told after it: the best stays.
        index.Apply(Ann, 100, Keys.Member(Ann, 1500, "Annie"), rename: true);
        Assert.Equal((200L, Keys.Member(Ann, 2000, "Ann"), 0L), index.Find(Ann));
        // A rename of the current entry keeps its score and place.
        index.Apply(Ann, 200, Keys.Member(Ann, 2000, "Annie"), rename: true);
        Assert.Equal((200L, Keys.Member(Ann, 2000, "Annie"), 0L), index.Find(Ann));
        Assert.Equal([(200L, Keys.Member(Ann, 2000, "Annie")), (150L, Keys.Member(Bob, 1000, "Bob"))], index.Range(0, 9));

        // A rename made on a new best whose own write is told after it: the renamed entry stays.
        index.Apply(Bob, 300, Keys.Member(Bob, 3000, "Robert"), rename: true);
        index.Apply(Bob, 300, Keys.Member(Bob, 3000, "Bob"));
        Assert.Equal((300L, Keys.Member(Bob, 3000, "Robert"), 0L), index.Find(Bob));
        Assert.Equal(2, index.Count);
    }
}
