/*
 * Checks that a routine started while its object is inactive is refused for good. The theory
 * switches off the object, its parent or both, starts Walk, and then activates everything to see
 * whether the routine wakes up. Walker records each advance in Seen, so an empty list means that
 * the body never ran. A second start on the active object shows that the same component can still
 * run routines.
 */
using System.Collections;
using Platform;
using Platform.Diagnostics;

namespace Platform.Tests.Core;

/// <summary>A routine belongs to its component and stops when its object is inactive; one started there never runs.</summary>
public class InactiveRoutineTests
{
    private sealed class Walker : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// An iterator body does not run until it is first advanced, so "first" is recorded by the
        /// start of the routine, not by the call to Walk.
        /// </summary>
        public IEnumerator Walk()
        {
            Seen.Add("first");
            while (true)
            {
                yield return null;
                Seen.Add("step@" + Clock.FrameCount);
            }
        }
    }

    public static TheoryData<string> Inactive() => new() { "itself", "its parent", "itself and its parent" };

    [Theory]
    [MemberData(nameof(Inactive))]
    public void A_routine_started_on_an_inactive_object_never_runs_also_after_the_object_is_activated_again(string inactive)
    {
        using var t = new TestHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Walker");
        child.SetParent(parent);
        Walker w = child.AddComponent<Walker>();
        // Gives the walker one active frame first, so the refusal below concerns an object that
        // was already running.
        t.Step();
        if (inactive != "its parent")
        {
            child.SetActive(false);
        }

        if (inactive != "itself")
        {
            parent.SetActive(false);
        }

        Routine r = w.StartRoutine(w.Walk());
        // The refused routine counts as done at once, so code that waits for it does not hang.
        Assert.True(r.IsDone);
        t.Step(2);
        child.SetActive(true);
        parent.SetActive(true);
        t.Step(3);

        Assert.Empty(w.Seen);
        Assert.True(r.IsDone);
        ((SceneHarness)t).Log.AssertLogged(LogLevel.Error, "Routine not started");

        // The same routine started once the object is active runs at once and every frame.
        Routine again = w.StartRoutine(w.Walk());
        t.Step(2);
        Assert.False(again.IsDone);
        // One entry comes from the start itself and one from each of the two frames.
        Assert.Equal(3, w.Seen.Count);
    }
}
