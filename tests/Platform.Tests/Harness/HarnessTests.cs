/*
 * Drives SceneHarness against its own host and checks stepping, waiting, clicking and the handling
 * of errors. Frame counts come from a counter hooked to HostPhase.FrameEnd, so what RunUntil
 * returns is compared with the frames the host really ended. Clicks are counted by listeners on
 * two buttons of the same name. The last two tests raise errors from a layout hook and from a
 * routine, and Step must throw a different exception type for each.
 */
using Platform.Diagnostics;
using Platform.Net;
using Platform.Rendering;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Harness;

public class HarnessTests
{
    [Fact]
    public void RunUntil_returns_the_frames_stepped_and_fails_naming_the_condition_and_the_frame_count()
    {
        using var harness = new SceneHarness();
        int frames = 0;
        harness.Host.Hooks.Add(HostPhase.FrameEnd, () => frames++);

        Assert.Equal(3, harness.RunUntil(() => frames == 3));
        // This condition can never hold, so the wait uses up its five frames; the message then
        // quotes the condition's source text, which makes renaming the variable change the
        // expected string.
        var failure = Assert.Throws<TimeoutException>(() => harness.RunUntil(() => frames < 0, maxFrames: 5));
        Assert.Equal("Still false after 5 frame(s): () => frames < 0", failure.Message);
        // Three frames from the first wait plus five from the failed one.
        Assert.Equal(8, frames);
    }

    [Fact]
    public void RunUntil_waits_for_pending_downloads_between_frames_so_a_slow_peer_costs_no_frames()
    {
        // The server answers only once the wait has begun: however long it then takes, the frame waits for it.
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Asynchronous continuations keep the server's reply from running inside the condition
        // that completes the task.
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            await asked.Task;
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        });
        using var harness = new SceneHarness();
        int frames = 0;
        harness.Host.Hooks.Add(HostPhase.FrameEnd, () => frames++);
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start(server.Url("/a"))!;

        int stepped = harness.RunUntil(() =>
        {
            // The condition is evaluated more than once, and a plain SetResult would throw on the
            // second call.
            asked.TrySetResult();
            return request.IsDone;
        }, maxFrames: 5);

        // One frame suffices although the reply was held back until the wait began: the time spent
        // waiting for the download is not counted as frames.
        Assert.Equal((1, 1, 200), (stepped, frames, request.StatusCode));
        Assert.Equal(0, harness.Host.Pending.Count);
        var failure = Assert.Throws<TimeoutException>(() => harness.RunUntil(() => false, maxFrames: 2));
        Assert.Equal("Still false after 2 frame(s): () => false", failure.Message);
    }

    [Fact]
    public void Click_by_object_picks_one_of_same_named_copies_and_by_path_the_first()
    {
        using var harness = new SceneHarness();
        Screen.Of(harness.Host).SetResolution(1136, 640);
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>().SceneObject;
        (Button left, Func<int> leftClicks) = OkButton(canvas, new Vector2(-200f, 0f));
        (Button right, Func<int> rightClicks) = OkButton(canvas, new Vector2(200f, 0f));

        harness.Click(right.SceneObject);
        Assert.Equal((0, 1), (leftClicks(), rightClicks()));
        // Both buttons share this path, and the one created first receives the click.
        harness.Click("Canvas/Ok");
        Assert.Equal((1, 1), (leftClicks(), rightClicks()));
        EngineObject.Destroy(left.SceneObject);
        harness.Step();
        Assert.Throws<Platform.Input.ClickRefusedException>(() => harness.Click(left.SceneObject));
    }

    private static (Button, Func<int>) OkButton(SceneObject canvas, Vector2 position)
    {
        RectTransform r = UiRig.Rect(canvas, "Ok", position, new Vector2(100f, 50f));
        r.SceneObject.AddComponent<Image>();
        Button b = r.SceneObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The returned function reads the captured counter, so callers see clicks made after this
        // method has returned.
        return (b, () => clicks);
    }

    [Fact]
    public void An_undeclared_logged_exception_fails_at_the_next_step_naming_where_and_a_declared_one_does_not()
    {
        using var harness = new SceneHarness();
        harness.Host.Hooks.Add(HostPhase.Layout, () => EngineLog.Exception(new InvalidOperationException("broken"), "Layout hook of 'Panel'"));

        var failure = Assert.Throws<UnexpectedLoggedException>(() => harness.Step());
        Assert.Contains("at Layout hook of 'Panel': InvalidOperationException: broken", failure.Message, StringComparison.Ordinal);

        // One declaration covers both following steps, in which the hook logs again; with the
        // failed step that makes three entries.
        harness.Log.ExpectException<InvalidOperationException>("broken");
        harness.Step(2);
        Assert.Equal(3, harness.Log.TextsAt(LogLevel.Exception).Count);
        harness.Log.AssertLogged(LogLevel.Exception, "Panel");
        // Declaring an exception stops Step from failing but leaves the entry in the log, so this
        // check still finds it.
        Assert.Throws<LogAssertionException>(() => harness.Log.AssertNothingAtOrAbove(LogLevel.Error));
    }

    [Fact]
    public void A_routine_fault_is_reported_by_the_host_once_not_again_by_the_log_check()
    {
        using var harness = new SceneHarness();
        var runner = new SceneObject("Runner").AddComponent<Probe>();
        runner.StartRoutine(Throwing());

        Assert.Throws<HostFaultException>(() => harness.Step());
        harness.Step();

        static System.Collections.IEnumerator Throwing()
        {
            // The yield puts the throw after a resume, so it surfaces in Step and not in the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
