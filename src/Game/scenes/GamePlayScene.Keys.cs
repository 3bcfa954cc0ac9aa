using System.Numerics;
using Engine;

namespace Game;

public static partial class GamePlayScene
{
    /// <summary>
    /// The keyboard and gamepad: the focus for the dialogs' buttons, and the board's keys. Both come
    /// before the game controller, so that a key they use (Escape putting a held piece back) is theirs.
    /// </summary>
    static void BuildKeyControls()
    {
        FocusNavigator.Create();
        var obj = new SceneObject("KeyboardPlay");
        var keys = obj.AddComponent<KeyboardPlay>();

        // The tutorial's key names, shown with the guide hand once a key has been used.
        var hint = new SceneObject("KeysHint");
        hint.transform.localPosition = new Vector3(0, -6.5f, -6f);
        string[] lines = { "Keys: 1 2 3 or Tab pick a piece,", "arrows move it, Enter drops it" };
        for (int k = 0; k < lines.Length; k++)
        {
            var line = new SceneObject("Line" + k, hint.transform);
            line.transform.localPosition = new Vector3(0, -k * 0.5f, 0);
            var label = line.AddComponent<TextLabel>();
            label.text = lines[k];
            label.fontSize = 0.3f;
            label.sortingOrder = Sorting.Hand;
            label.outline = new Color32(20, 16, 50, 220);
        }
        hint.SetActive(false);
        keys.keysHint = hint;
    }
}
