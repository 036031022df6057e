using Gravelmoor.App.Battle;
using Gravelmoor.Network;
using Platform;
using Platform.Input;

namespace Gravelmoor.App.Play;

/// <summary>A step of a scripted walk that the game did not take; the message says which step and why.</summary>
public sealed class WalkException(string message) : Exception(message);

/// <summary>
/// Steps a host's frames until the game reaches a state, for a scripted walk. Frames, not time, move
/// the game on; between frames it only waits while the host has work in flight (a loopback exchange,
/// a bundle opening), so a wait ends as soon as the reply is there. A message box the walk did not
/// expect, a frame cap or work in flight past the real-time limit ends the walk with its reason. Every
/// frame, also a tap's or a gesture's, goes through the input's frame stepper: in play, the session's step,
/// which ends the run at its next frame once a stop is asked for.
/// </summary>
public sealed class FrameWaiter(ScriptedInput input)
{
    /// <summary>Real time the host's work in flight may take before a wait gives up.</summary>
    public static readonly TimeSpan InFlightLimit = TimeSpan.FromSeconds(30);

    public ScriptedInput Input { get; } = input;

    public Host Host => Input.Host;

    /// <summary>Steps until the condition holds (checked before each frame); returns the frames stepped.</summary>
    public int Until(Func<bool> condition, string what, int maxFrames = 3000, bool boxesAllowed = false)
    {
        int frames = TryUntil(condition, what, maxFrames, boxesAllowed);
        return frames >= 0 ? frames : throw new WalkException($"Waiting for {what}: still not there after {maxFrames} frames.");
    }

    /// <summary>
    /// Clicks the control as soon as a player could (a loading screen or a closing window may cover it
    /// for a while); one still refused after maxFrames ends the walk with the reason.
    /// </summary>
    public void Click(SceneObject? target, string what, int maxFrames = 300)
    {
        if (target is null || !target.IsAlive())
            throw new WalkException($"Could not click {what}: the scene has no such control.");
        string path = target.Path;
        if (!ReferenceEquals(Host.ActiveScene.Find(path), target))
        {
            // One of several objects of the same path (a card in a row of copies).
            try
            {
                Input.Click(target);
            }
            catch (ClickRefusedException e)
            {
                throw new WalkException($"Could not click {what}: {e.Message}");
            }

            return;
        }

        string reason = "";
        if (TryUntil(() => Input.TryClick(path, out reason), what, maxFrames, boxesAllowed: true) < 0)
            throw new WalkException($"Could not click {what}: {reason}");
    }

    /// <summary>The frames stepped until the condition held; -1 when it still failed after maxFrames.</summary>
    private int TryUntil(Func<bool> condition, string what, int maxFrames, bool boxesAllowed)
    {
        var inFlight = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; ; frames++)
        {
            if (condition())
                return frames;
            if (!boxesAllowed && BattlePlayer.MessageBoxes(windowsToo: false) is { Count: > 0 } boxes)
                throw new WalkException($"Waiting for {what}, the game showed: {string.Join(" / ", boxes)}");
            if (frames >= maxFrames)
                return -1;

            if (Busy())
            {
                if (inFlight.Elapsed > InFlightLimit)
                    throw new WalkException($"Waiting for {what}: the game's requests and loads were still running after {InFlightLimit.TotalSeconds:0} s.");
                Host.Pending.WaitAny(TimeSpan.FromMilliseconds(50));
            }
            else
            {
                inFlight.Restart();
            }

            Step();
        }
    }

    /// <summary>Steps frames while the host has requests, loads or posted work in flight.</summary>
    public void Settle(string what) => Until(() => !Busy(), what);

    public void Step(int frames = 1) => Input.Step(frames);

    private bool Busy() =>
        Host.Pending.Count > 0 || MainThreadQueue.Of(Host).Count > 0 || HttpsClientController.GetInstance().PendingCount > 0;
}
