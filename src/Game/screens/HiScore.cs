/*
 * Writes one player's name, score and rank straight into text labels, with digits in the invariant
 * culture; LeaderBoard.SetData fills the rows.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>One row of the ranking panel.</summary>
public sealed class HiScore : Component
{
    public UIText? txtStt;
    public UIText txtName = null!;
    public UIText txtScore = null!;

    public void setName(string playerName) => txtName.text = playerName;

    public void setScore(int score) => txtScore.text = score.ToString(CultureInfo.InvariantCulture);

    public void setStt(int stt)
    {
        // The rank label is optional, so a row without one skips this; 3 shows as "#3".
        if (txtStt != null) txtStt.text = "#" + stt.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rows show no avatar.</summary>
    public void setAvt(int idAvt) { }
}
