using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The gamepad as the game reads it: presses as edges, a held D-pad repeating like a key, the stick as a D-pad, B as the back key.</summary>
public class GamepadInputTests : EngineTest
{
    sealed class Recorder : Component
    {
        public readonly List<int> right = new(), back = new();
        public override void Update()
        {
            if (Input.GetPadButtonDown(PadButton.DpadRight)) right.Add(Time.frameCount);
            if (Input.GetKeyDown(Key.Escape)) back.Add(Time.frameCount);
        }
    }

    static Recorder Start() => new SceneObject("Recorder").AddComponent<Recorder>();

    [Fact]
    public void A_held_direction_presses_once_then_repeats_after_the_delay()
    {
        var r = Start();
        Frames(1);
        int first = Time.frameCount + 1;
        Input.SetPadButton(PadButton.DpadRight, true);
        // One second held: the press, then repeats from 0.4 s every 0.1 s.
        for (int k = 0; k < 60; k++) { Input.SetPadButton(PadButton.DpadRight, true); Frames(1); }
        Input.SetPadButton(PadButton.DpadRight, false);
        Frames(30);
        Assert.Equal(first, r.right[0]);
        Assert.InRange(r.right.Count, 7, 8);
        Assert.InRange(r.right[1] - first, 23, 25);
        Assert.True(r.right.Skip(1).Zip(r.right.Skip(2), (a, b) => b - a).All(d => d >= 5 && d <= 7), string.Join(",", r.right));
    }

    [Theory]
    [InlineData(0.6f, 0.2f, true)]   // well over: holds right
    [InlineData(0.4f, 0f, false)]    // under the threshold
    [InlineData(-0.8f, 0f, false)]   // left, not right
    public void The_stick_pushed_over_holds_its_direction(float x, float y, bool right)
    {
        var r = Start();
        Frames(1);
        Input.SetPadStick(new Vector2(x, y));
        Frames(1);
        Assert.Equal(right ? 1 : 0, r.right.Count);
        // Let back to 0.35 it still holds (no second press); at rest it lets go.
        Input.SetPadStick(new Vector2(0.35f, 0));
        Frames(5);
        Input.SetPadStick(Vector2.Zero);
        Frames(1);
        Input.SetPadStick(new Vector2(x, y));
        Frames(1);
        Assert.Equal(right ? 2 : 0, r.right.Count);
    }

    [Fact]
    public void B_is_the_back_key_once_per_press()
    {
        var r = Start();
        Frames(1);
        for (int k = 0; k < 10; k++) { Input.SetPadButton(PadButton.B, true); Frames(1); }
        Input.SetPadButton(PadButton.B, false);
        Frames(1);
        Assert.Single(r.back);
    }
}
