namespace Game;

// The board and tray that the end-of-game review looks back on.
public sealed partial class Manager
{
    /// <summary>The last tray's board, taken as the game goes; read by the review dialog.</summary>
    public readonly TrayReview trayReview = new();
}
