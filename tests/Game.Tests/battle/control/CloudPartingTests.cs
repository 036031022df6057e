using Gravelmoor.Testing;
using Main;
using Platform;
using Platform.Animation;
using Platform.Templates;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Battle.Control;

/// <summary>The battle's cloud panel under its built-in animator: the two banks part as it opens and meet as it closes.</summary>
public sealed class CloudPartingTests
{
    private const float Shut = 218f;
    private const float Travel = 720f;

    private sealed class Panel : IDisposable
    {
        public Panel()
        {
            Harness = new SceneHarness(new HarnessOptions { Dt = 1f / 30f });
            GameContent.Configure(Harness.Host);
            SceneObject canvas = new SceneObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            Root = new SceneObject("CloudPannel", rectTransform: true);
            Root.SetParent(canvas, keepWorld: false);
            Root.RectTransform!.SizeDelta = new Vector2(1136f, 640f);
            Haze = Root.AddComponent<Image>();
            Left = Bank("Image-CloudLeft", -Shut);
            Right = Bank("Image-CloudRight", Shut);
            Animator = Root.AddComponent<Animator>();
            // The stage scenes name it so: the built-in controller with its opening and closing clips.
            Assert.True(new ResourceAssetResolver(Harness.Host.Resources).TryResolve(
                ResourceAssetResolver.AnimatorKind, "Battle/CloudPannel", typeof(AnimatorController), out object? controller, out string error), error);
            Animator.Controller = (AnimatorController)controller!;
            CloudParting parting = Root.AddComponent<CloudParting>();
            parting.left = Left.SceneObject;
            parting.right = Right.SceneObject;
            parting.travel = Travel;
            Harness.Step();
        }

        public SceneHarness Harness { get; }

        public SceneObject Root { get; }

        public Image Haze { get; }

        public RectTransform Left { get; }

        public RectTransform Right { get; }

        public Animator Animator { get; }

        private RectTransform Bank(string name, float x)
        {
            var bank = new SceneObject(name, rectTransform: true);
            bank.SetParent(Root, keepWorld: false);
            bank.RectTransform!.SizeDelta = new Vector2(700f, 640f);
            bank.RectTransform.AnchoredPosition = new Vector2(x, 0f);
            bank.AddComponent<Image>();
            return bank.RectTransform;
        }

        /// <summary>Steps frame by frame while the animator is in the state (to its clip's end for the last), recording each frame's time and bank positions.</summary>
        public List<(float Time, float Left, float Right, float Haze)> While(string state)
        {
            var frames = new List<(float, float, float, float)>();
            for (int i = 0; i < 200; i++)
            {
                Harness.Step();
                if (Animator.CurrentStateName != state)
                {
                    return frames;
                }

                frames.Add((Animator.NormalizedTime, Left.AnchoredPosition.X, Right.AnchoredPosition.X, Haze.Color.A));
                if (Animator.NormalizedTime >= 1f && state == "Closing")
                {
                    // Closing is the last state: its clip ends with the banks shut.
                    return frames;
                }
            }

            throw new InvalidOperationException($"The clouds stayed in {state}.");
        }

        public void Dispose() => Harness.Dispose();
    }

    private static float Eased(float t) => t * t * (3f - (2f * t));

    [Fact]
    public void The_banks_part_as_the_panel_opens_and_meet_again_as_it_closes()
    {
        using var panel = new Panel();
        Assert.Equal(("Shut", -Shut, Shut, 1f), (panel.Animator.CurrentStateName, panel.Left.AnchoredPosition.X, panel.Right.AnchoredPosition.X, panel.Haze.Color.A));

        panel.Animator.SetTrigger("Open");
        List<(float Time, float Left, float Right, float Haze)> opening = panel.While("Opening");

        // A second of opening, frame by frame: each bank as far out as the eased time says, the two mirrored, never back.
        Assert.InRange(opening.Count, 25, 31);
        foreach ((float time, float left, float right, float haze) in opening)
        {
            float parted = Eased(Math.Clamp(time, 0f, 1f));
            Assert.Equal(-Shut - (parted * Travel), left, 2);
            Assert.Equal(Shut + (parted * Travel), right, 2);
            Assert.Equal(1f - parted, haze, 3);
        }

        Assert.True(opening.Zip(opening.Skip(1)).All(p => p.Second.Left <= p.First.Left && p.Second.Right >= p.First.Right), "a bank moved back while opening");
        (float _, float midLeft, float midRight, float _) = opening[opening.Count / 2];
        Assert.InRange(midLeft, -Shut - (0.7f * Travel), -Shut - (0.3f * Travel));
        Assert.InRange(midRight, Shut + (0.3f * Travel), Shut + (0.7f * Travel));

        // Open: each bank a whole travel out, off the screen's middle, and the haze gone.
        Assert.Equal("Opened", panel.Animator.CurrentStateName);
        Assert.Equal((-Shut - Travel, Shut + Travel, 0f), (panel.Left.AnchoredPosition.X, panel.Right.AnchoredPosition.X, panel.Haze.Color.A));

        panel.Animator.SetTrigger("Close");
        List<(float Time, float Left, float Right, float Haze)> closing = panel.While("Closing");
        Assert.NotEmpty(closing);
        Assert.True(closing.Zip(closing.Skip(1)).All(p => p.Second.Left >= p.First.Left && p.Second.Right <= p.First.Right), "a bank moved out while closing");
        Assert.Equal(-Shut, closing[^1].Left, 0);
        Assert.Equal(Shut, closing[^1].Right, 0);
    }
}
