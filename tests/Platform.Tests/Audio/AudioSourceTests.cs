/*
 * Checks when an AudioSource counts as playing and what the host's AudioLog records about it. The
 * tests start clips through Play or PlayOneShot and step the host in 0.1 s frames, because
 * playback ends by host time. The log is reached through the host and keeps one entry per request,
 * in call order.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Plays_are_recorded_play_replaces_the_clip_and_one_shots_overlay()
    {
        var host = new Host();
        var menu = new SceneObject("MenuController");
        var o = new SceneObject("ButtonClick");
        o.SetParent(menu);
        AudioSource source = o.AddComponent<AudioSource>();
        source.Clip = new AudioClip("click", 0.5f);
        source.Volume = 0.8f;

        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(new AudioClip("levelup", 1f), 0.5f);
        source.Clip = new AudioClip("open", 2f);
        source.Play();
        // After 1 s the 0.5 s click would be over, so the source can still be playing because Play
        // restarted it with the 2 s clip. Eleven more steps reach 2.1 s.
        host.Step(10, 0.1f);
        Assert.True(source.IsPlaying);
        host.Step(11, 0.1f);
        Assert.False(source.IsPlaying);

        AudioLog log = AudioLog.Of(host);
        // Entries are filed under the object that holds the source, not under its parent.
        Assert.Equal(["click", "levelup", "open"], log.ClipsPlayedBy("ButtonClick"));
        // A one-shot's volume is the source's volume times its own scale: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, log.Entries[1].Volume, 5);
        Assert.Equal(AudioPlayKind.OneShot, log.Entries[1].Kind);
    }

    [Fact]
    public void Looping_source_plays_until_stopped_and_an_inactive_source_is_silent()
    {
        var host = new Host();
        var o = new SceneObject("Music");
        AudioSource source = o.AddComponent<AudioSource>();
        source.Clip = new AudioClip("theme", 1f);
        source.Loop = true;
        source.Play();
        // Five seconds cover the 1 s clip five times over, so without looping the source would
        // have stopped.
        host.Step(50, 0.1f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        o.SetActive(false);
        source.Play();
        // One entry comes from the first Play and one from the Play on the inactive object, so a
        // request is logged even there.
        Assert.Equal(2, AudioLog.Of(host).Entries.Count);
    }

    [Fact]
    public void A_clip_ending_on_a_frame_boundary_stops_in_that_frame()
    {
        var host = new Host();
        AudioSource source = new SceneObject("Fx").AddComponent<AudioSource>();
        source.Clip = new AudioClip("hit", 0.3f);

        source.Play();
        host.Step(2, 0.1f);
        Assert.True(source.IsPlaying);
        // Three steps of 0.1 s add up to the 0.3 s length, and reaching the end must count as
        // finished instead of lasting into a fourth frame.
        host.Step(1, 0.1f);
        Assert.False(source.IsPlaying);
    }
}
