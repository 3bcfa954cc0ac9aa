using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Services;

/// <summary>
/// A top list drawn on the row pictures: the rank in the row's round slot, the name and the score,
/// the player's own row lit. Used by the overlay's leaderboards and the daily challenge's ranking.
/// </summary>
public sealed class TopRows
{
    readonly UIImage[] images;
    readonly UIText[] ranks, names, scores;

    TopRows(int count)
    {
        images = new UIImage[count];
        ranks = new UIText[count];
        names = new UIText[count];
        scores = new UIText[count];
    }

    /// <summary><paramref name="count"/> rows under <paramref name="parent"/>, the first centred at <paramref name="topY"/>, 110 apart.</summary>
    public static TopRows Build(Transform parent, int count, float topY)
    {
        var rows = new TopRows(count);
        for (int i = 0; i < count; i++)
        {
            float y = topY - i * 110;
            var row = Ui.Image(parent, "Row" + i, "lb_row", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(860, 100));
            rows.images[i] = row;
            // On the row picture's round slot (62 px in, 2 above the middle at this height), no wider
            // than the slot: a longer rank gets smaller rather than spill over its rim.
            var rank = rows.ranks[i] = Ui.Text(row.transform, "Rank", "", 36, new Vector2(0f, 0.5f), new Vector2(62, 2), new Vector2(60, 56));
            rank.shrinkToFit = true;
            // A long name gets smaller, then is cut short, short of the score (which starts at 600).
            var name = rows.names[i] = Ui.Text(row.transform, "Name", "", 36, new Vector2(0f, 0.5f), new Vector2(365, 0), new Vector2(450, 80), TextAlign.Left);
            var score = rows.scores[i] = Ui.Text(row.transform, "Score", "", 36, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(220, 80), TextAlign.Right);
            name.shrinkToFit = score.shrinkToFit = true;
            name.minFontScale = 0.7f;
        }
        return rows;
    }

    /// <summary>The entries (as many as there are rows), the rows of <paramref name="me"/> lit; rows left over are hidden.</summary>
    public void Show(List<RankingClient.TopEntry> entries, string? me)
    {
        for (int i = 0; i < images.Length; i++)
        {
            bool show = i < entries.Count;
            images[i].gameObject.SetActive(show);
            if (!show) continue;
            var e = entries[i];
            images[i].sprite = Ui.Sprite(e.name == me ? "lb_row_self" : "lb_row");
            ranks[i].text = "#" + (e.rank > 0 ? e.rank : i + 1).ToString(CultureInfo.InvariantCulture);
            names[i].text = e.name;
            scores[i].text = e.score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Texts of the visible rows (tests read the list like a player).</summary>
    public List<string> Visible()
    {
        var list = new List<string>();
        for (int i = 0; i < images.Length; i++)
            if (images[i].gameObject.ActiveSelf) list.Add(ranks[i].text + " " + names[i].text + " " + scores[i].text);
        return list;
    }

    /// <summary>Whether row <paramref name="i"/> is shown as the player's own.</summary>
    public bool IsOwn(int i) => images[i].gameObject.ActiveSelf && images[i].sprite == Ui.Sprite("lb_row_self");
}
