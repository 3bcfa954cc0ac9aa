namespace Game;

/// <summary>The one entry point for sound effects.</summary>
public static class SoundManager
{
    public static void PlaySound(string name, float volume) { }
}
