using Gravelmoor.App.Battle;
using Gravelmoor.Testing;
using Platform;
using Platform.Input;

namespace Gravelmoor.Tests;

/// <summary>The built-in player's finger gestures, fed a frame at a time.</summary>
public sealed class GesturesTests
{
    [Fact]
    public void A_gesture_starting_on_a_finger_still_down_lifts_it_first()
    {
        using var harness = new SceneHarness();
        Vector2 centre = new(568f, 320f);
        // The player's first finger left down, as a plan dropped mid-drag leaves it.
        new ScriptedInput(harness.Host).Finger(1).Down(centre);
        harness.Step();
        var gestures = new Gestures(harness.Host);
        bool pinched = false;
        gestures.Pinch(() => centre, 200f, 100f, 4).Then(() => pinched = true);

        while (gestures.FeedNext())
        {
            harness.Step();
        }

        Assert.True(pinched);
        Assert.Null(gestures.Refusal);
    }
}
