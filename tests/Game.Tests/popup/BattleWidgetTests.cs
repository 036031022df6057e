/*
 * Checks two short-lived battle widgets by stepping frames of 1/60 second: a text message that
 * waits, fades and destroys itself, and a coin that flies to a target. Each test builds its widget
 * under the popup scene's canvas, steps the host and reads positions, alpha or whether the object
 * is still alive. The coin reports its arrival through a flag on a MainGameController, so that
 * controller is created along with it.
 */
using Main;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

public sealed class BattleWidgetTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The label and its colour are in place before UIMessage is added, so the message starts from
    /// the given alpha.
    /// </summary>
    private UIMessage Message(float alpha)
    {
        var obj = new SceneObject("Message", rectTransform: true);
        obj.SetParent(_scene.Canvas, keepWorld: false);
        obj.AddComponent<Label>().Color = new Color(1f, 1f, 1f, alpha);
        return obj.AddComponent<UIMessage>();
    }

    /// <summary>
    /// Two seconds are 120 frames. Alpha 1 then takes about 120 more and alpha 0.5 about 60, which
    /// is a fade of 0.5 per second, with one frame on top in both cases.
    /// </summary>
    [Theory]
    [InlineData(1f, 241)]
    [InlineData(0.5f, 181)]
    public void A_message_waits_two_seconds_then_fades_and_is_destroyed(float alpha, int frames)
    {
        UIMessage message = Message(alpha);
        int lived = 0;
        // The limit of 400 ends the loop if the message never dies; the range check then fails
        // instead of the test hanging.
        while (message.SceneObject.IsAlive() && lived < 400)
        {
            _scene.Host.Step(1f / 60f);
            lived++;
        }

        Assert.InRange(lived, frames - 2, frames + 2);
    }

    [Fact]
    public void A_message_is_placed_bottom_left_and_rises_a_fixed_step_per_frame()
    {
        UIMessage message = Message(1f);
        _scene.Host.Step(1f / 60f);
        RectTransform rect = message.SceneObject.RectTransform!;
        Assert.Equal((new Vector2(0f, 0f), new Vector2(0f, 0f), TextAlignment.Left), (rect.AnchorMin, rect.Pivot, message.textMesh!.Alignment));
        // The shift lands the label 100 units in from its anchor corner.
        Assert.Equal(new Vector2(100f, 100f), rect.AnchoredPosition);
        Vector3 start = rect.LocalPosition;

        // Most of these 130 frames fall into the two-second wait, in which the label stays put.
        // The accepted rise of 3 to 7.2 units is 5 to 12 steps of 0.6, so the movement belongs to
        // the fade.
        _scene.Host.Step(130, 1f / 60f);
        float risen = rect.LocalPosition.Y - start.Y;
        Assert.InRange(risen, 0.6f * 5, 0.6f * 12);
        Assert.Equal(start.X, rect.LocalPosition.X);
    }

    [Fact]
    public void At_time_scale_zero_a_message_never_fades()
    {
        UIMessage message = Message(1f);
        _scene.Host.Clock.TimeScale = 0f;
        // Six hundred frames would be ten seconds at normal speed, far beyond the whole life of a
        // message.
        _scene.Host.Step(600, 1f / 60f);
        Assert.True(message.SceneObject.IsAlive());
        Assert.Equal(1f, message.textMesh!.Color.A);
    }

    private (SpinCoin Coin, MainGameController Controller) Coin(Vector3 start, Vector3 finish)
    {
        var controller = new SceneObject("GameController").AddComponent<MainGameController>();
        // Disabled so that the controller's own per-frame work stays out of the test and the flag
        // set by the coin can be read afterwards.
        controller.Enabled = false;
        var obj = new SceneObject("Coin", rectTransform: true);
        obj.SetParent(_scene.Canvas, keepWorld: false);
        SpinCoin coin = obj.AddComponent<SpinCoin>();
        coin.startPosition = start;
        coin.setFinishPoint(finish);
        return (coin, controller);
    }

    [Fact]
    public void A_coin_on_its_target_arrives_on_its_first_frame()
    {
        // The points differ by 0.4 and 0.5, so arrival must tolerate a small gap and not demand
        // equal coordinates.
        var (coin, controller) = Coin(new Vector3(100.5f, 600.2f, 0f), new Vector3(100.9f, 600.7f, 0f));
        _scene.Host.Step(1f / 60f);
        Assert.False(coin.SceneObject.IsAlive());
        Assert.True(controller.runIncRewardGoldAnim);
    }

    [Fact]
    public void A_coin_accelerates_straight_to_its_target_and_never_passes_it()
    {
        var (coin, controller) = Coin(new Vector3(568f, 320f, 0f), new Vector3(100f, 600f, 0f));
        Vector3 finish = new(100f, 600f, 0f);
        float last = float.MaxValue;
        var steps = new List<float>();
        int frames = 0;
        while (coin.SceneObject.IsAlive() && frames < 600)
        {
            Vector3 before = coin.Transform.Position;
            _scene.Host.Step(1f / 60f);
            frames++;
            // A destroyed coin has no position worth reading, so the arriving step is left out of
            // the distances and step lengths.
            if (!coin.SceneObject.IsAlive())
                break;
            float distance = Vector3.Distance(coin.Transform.Position, finish);
            // Overshooting would make the distance grow again on a later frame, which this check
            // would catch.
            Assert.True(distance <= last);
            last = distance;
            steps.Add(Vector3.Distance(before, coin.Transform.Position));
        }

        Assert.True(controller.runIncRewardGoldAnim);
        // The count is checked first so that the indexing is valid. Comparing the last recorded
        // step with the second shows the acceleration.
        Assert.True(steps.Count > 2 && steps[^1] > steps[1]);
        Assert.Equal(_scene.Host.Screen.Width * 0.02f, coin.moveSpeed);
    }
}
