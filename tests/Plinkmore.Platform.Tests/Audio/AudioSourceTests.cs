/*
 * Drives audio sources through a headless world whose clock moves in fixed frames, then checks
 * both the source's own state and the voices the device was told to play. Most tests call Host(),
 * which installs a recording device on the world before the tests add a source, so the voices can
 * be read back from it. Clips hold only zero samples, because length, volume and voice state are
 * what is checked. Sound timing follows the world clock, so a test must run frames or seconds
 * before a clip can end or a moved source can change volume.
 */
using System.Numerics;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second the sample count is the length in milliseconds: Clip(0.5f) holds
    /// 500 zeros and lasts half a second.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "c") => new(name, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Each frame lasts 0.1 s, so times read after a run are only accurate to about one frame, and
    /// the ranges in the tests allow for that.
    /// </summary>
    static (HeadlessHost host, RecordingAudioDevice device) Host()
    {
        var host = new HeadlessHost(step: 0.1f);
        var device = new RecordingAudioDevice();
        AudioSystem.Install(host.World, device);
        return (host, device);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void A_played_clip_ends_after_its_length_divided_by_the_pitch(float pitch, double expectedSeconds)
    {
        var host = new HeadlessHost(step: 0.1f); // the silent device: no sound, same timing
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        double start = host.World.Clock.Time;
        // The limit of 10 makes a clip that never ends fail here instead of hanging the run.
        Assert.True(host.RunUntil(() => !src.IsPlaying, 10));
        // Both sides are rounded to one decimal, the size of a frame. At pitch 2 the one-second
        // clip must end after 1 / 2 = 0.5 s.
        Assert.Equal(expectedSeconds, host.World.Clock.Time - start, 1);
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_a_clip_waits_as_long_as_the_clip()
    {
        var host = new HeadlessHost(step: 1f / 60f);
        var o = new SceneObject("s");
        var src = o.AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        // Stays at -1 if the routine never leaves its loop, which falls outside the range checked
        // at the end.
        double endedAt = -1;
        IEnumerator<object?> Wait()
        {
            src.Play();
            while (src.IsPlaying) yield return null;
            endedAt = host.World.Clock.Time;
        }
        src.StartRoutine(Wait());
        host.RunSeconds(1);
        // The clip lasts 30 frames of 1/60 s. The upper bound leaves three more frames for the
        // source and the routine to notice the end.
        Assert.InRange(endedAt, 0.49, 0.55);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_its_time_wraps()
    {
        var (host, device) = Host();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Loop = true;
        src.Play();
        host.RunSeconds(2.5);
        Assert.True(src.IsPlaying);
        // 2.5 s into a one-second loop is 0.5 s into the third pass; the range also accepts a
        // clock that is a frame behind.
        Assert.InRange(src.Time, 0.35f, 0.55f);
        // Looping is left to the device: one voice carries the flag, rather than a new voice being
        // started on each pass.
        Assert.True(Assert.Single(device.Playing).Loop);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void One_shots_overlap_at_the_source_volume_times_their_scale_and_end_on_their_own()
    {
        var (host, device) = Host();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Volume = 0.5f;
        var shot = Clip(0.3f);
        src.PlayOneShot(shot, 0.8f);
        // The first shot is a frame old when the second starts, with about 0.2 s left, so the two
        // overlap without starting together.
        host.RunFrame();
        src.PlayOneShot(shot, 4f);
        Assert.Equal(2, src.OneShotCount);
        Assert.False(src.IsPlaying); // one-shots are not the main clip
        // Sorted, so the check does not depend on the order in which the device lists its voices.
        // The first shot gives 0.5 × 0.8 = 0.4.
        var volumes = device.Playing.Select(v => v.Volume).OrderBy(v => v).ToArray();
        Assert.Equal(new[] { 0.4f, 1f }, volumes); // 0.5 × 4 is kept at full volume
        host.RunSeconds(0.6);
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void Pause_holds_the_clock_and_the_voice_until_unpaused()
    {
        var (host, device) = Host();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Play();
        host.RunSeconds(0.3);
        src.Pause();
        var t = src.Time;
        // Only 0.7 s of the clip is left, so a clock that kept running through this second would
        // reach the end and show up in the checks below.
        host.RunSeconds(1);
        Assert.Equal(t, src.Time);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // A paused voice is still held by the device and not stopped, which is why it is found
        // among the playing ones.
        Assert.True(device.Playing.Single().Paused);
        src.UnPause();
        host.RunSeconds(0.2);
        Assert.True(src.Time > t);
        Assert.False(device.Playing.Single().Paused);
    }

    [Fact]
    public void The_listener_sets_the_overall_volume_and_attenuates_3d_sources_by_distance()
    {
        var (host, device) = Host();
        var ears = new SceneObject("Camera");
        ears.AddComponent<AudioListener>();
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(0, 0, 4);
        var src = o.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        src.Clip = Clip(2f);
        src.Play();
        // No frame has run yet, so the distance must already be applied when Play starts the
        // voice.
        Assert.Equal(0.25f, device.Playing.Single().Volume, 3); // MinDistance 1 / distance 4

        o.Transform.Position = new Vector3(0, 0, 0.5f);
        // A voice that is already playing gets its new volume during a frame, so moving the object
        // alone is not enough.
        host.RunFrame();
        Assert.Equal(1f, device.Playing.Single().Volume, 3); // inside MinDistance: full

        src.Rolloff = AudioRolloff.Linear;
        src.MaxDistance = 11;
        o.Transform.Position = new Vector3(6, 0, 0);
        host.RunFrame();
        // Linear rolloff falls from full at MinDistance 1 to nothing at MaxDistance 11: at
        // distance 6 it is (11 - 6) / (11 - 1) = 0.5.
        Assert.Equal(0.5f, device.Playing.Single().Volume, 3);

        AudioListener.Volume = 0.3f;
        // The overall volume reaches the device at once, without a frame, and as its master volume
        // rather than through each voice.
        Assert.Equal(0.3f, device.Master);
        Assert.Equal(0.3f, AudioSystem.For(host.World).Volume);
    }

    [Fact]
    public void Listener_pause_stops_every_clock()
    {
        var (host, device) = Host();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Play();
        AudioListener.Pause = true;
        host.RunSeconds(2);
        // Unlike the source's own Pause, a listener pause leaves IsPlaying true. The two seconds
        // run here exceed the clip, so a running clock would have ended it.
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.True(device.Playing.Single().Paused);
        AudioListener.Pause = false;
        host.RunSeconds(2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_template_plays_on_awake_with_voices_of_its_own()
    {
        var (host, device) = Host();
        SceneObject template;
        // Objects made inside this scope are templates: the source gets a clip but must not start
        // playing, or the device would count three voices below.
        using (World.Templates())
        {
            template = new SceneObject("Bang");
            var s = template.AddComponent<AudioSource>();
            s.Clip = Clip(1f);
        }
        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(a.IsPlaying && b.IsPlaying);
        // One voice for each copy and none for the template; no Play call is needed, as the copies
        // start by themselves.
        Assert.Equal(2, device.Playing.Count());
        a.Stop();
        Assert.True(b.IsPlaying);
        Assert.Single(device.Playing);
    }

    [Fact]
    public void Destroying_or_deactivating_a_source_stops_its_voices()
    {
        var (host, device) = Host();
        var o1 = new SceneObject("a");
        var s1 = o1.AddComponent<AudioSource>();
        s1.Clip = Clip(5f);
        s1.Play();
        var o2 = new SceneObject("b");
        var s2 = o2.AddComponent<AudioSource>();
        s2.PlayOneShot(Clip(5f));
        SceneObject.Destroy(o1);
        o2.SetActive(false);
        // The voices are checked after a frame, so the test does not require them to stop inside
        // the Destroy or SetActive call.
        host.RunFrame();
        Assert.Empty(device.Playing);
        Assert.Equal(0, s2.OneShotCount);
        s2.Clip = Clip(1f);
        s2.Play(); // an inactive source does not play
        Assert.False(s2.IsPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_goes_with_its_object_when_it_has_ended()
    {
        var (host, device) = Host();
        new SceneObject("Camera").AddComponent<AudioListener>();
        var s = AudioSource.PlayClipAtPoint(Clip(0.5f), new Vector3(0, 0, 2), 0.8f)!;
        // The source is placed in 3D: scale 0.8 times 1 / 2 for a distance of 2 from the listener
        // at the origin gives 0.4.
        Assert.Equal(0.4f, device.Playing.Single().Volume, 3);
        host.RunSeconds(1);
        Assert.True(s.SceneObject.IsDestroyed);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void The_headless_host_plays_through_the_silent_device()
    {
        var host = new HeadlessHost();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        // No device was installed here, so this is the one a world falls back to.
        Assert.True(AudioSystem.For(host.World).Device.IsSilent);
        Assert.Same(NullAudioDevice.Instance, AudioSystem.For(host.World).Device);
    }

    /// <summary>
    /// Creates its source during the world's update of its systems, and only once, as ??= keeps the
    /// first one.
    /// </summary>
    sealed class MakesASound : IWorldSystem
    {
        public AudioSource? Made;
        public void BeforeUpdate(World world) => Made ??= new SceneObject("Impact").AddComponent<AudioSource>();
        public void AfterFrame(World world) { }
    }

    [Fact]
    public void The_first_source_may_be_made_inside_another_systems_step()
    {
        var host = new HeadlessHost();
        var maker = new MakesASound();
        host.World.AddSystem(maker);
        host.RunFrames(2); // installing the audio system mid-frame must not upset the frame
        maker.Made!.PlayOneShot(Clip(0.01f));
        host.RunFrames(3);
        Assert.Equal(0, maker.Made.OneShotCount);
    }
}
