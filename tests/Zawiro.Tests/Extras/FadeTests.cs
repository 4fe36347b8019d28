/*
 * Checks how FadeIn and FadeOut change an audio source's volume as the engine's clock is stepped
 * by hand. Source builds a one-object scene and runs its first frame; a test then starts a fade,
 * steps time and looks at the volume, at whether the source plays and at the number of running
 * routines. That number shows whether a fade has really ended. A fade-in rises towards 0.4 at a
 * speed set by the starting volume, while a fade-out falls to silence, stops the source and
 * restores its volume.
 */
using Zawiro.Fades;
using Zawiro.Platform;
using Zawiro.Tests.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

public sealed class FadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no routine or played sound
    /// carries over from one to the next.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    /// <summary>A long recording on a source whose object has a controller, loaded and past its first frame.</summary>
    private AudioSource Source(float volume, bool withController = true)
    {
        var scene = new Scene();
        var obj = scene.AddRoot(new SceneObject("Music"));
        // The 60-second clip outlasts the time these tests step through, so a source that stops
        // was stopped by its fade and not by the clip's end.
        var source = obj.AddComponent(new AudioSource { clip = SilentClip.Of("music", 60), volume = volume });
        // The probe is only there to give the object a controller, without which a fade does not
        // start.
        if (withController)
            obj.AddComponent(new Probe("owner", []));
        game.Load(scene);
        game.Frame();
        return source;
    }

    /// <summary>
    /// The volume rises by its starting value per fade duration: from 0.1 over 1 s that is 0.1 a
    /// second, so the missing 0.3 takes 3 s. Two frame lengths show that the speed follows time and
    /// not the number of frames.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    public void A_fade_in_from_0_1_over_1_s_reaches_0_4_after_about_3_s_whatever_the_frame_length(double frame)
    {
        var source = Source(0.1f);
        source.FadeIn(1);
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, game.Audio.Played.Single().Volume);

        var elapsed = 0.0;
        // The 10-second cap ends the loop if the volume never gets there; the range check on the
        // elapsed time then fails.
        while (source.volume < 0.4f && elapsed < 10)
        {
            game.Engine.Step(frame, frame);
            elapsed += frame;
        }

        Assert.InRange(elapsed, 2.9, 3.1);
        // The last frame may overshoot by one frame's rise, which is 0.005 at 1/20 s; the extra
        // 0.0001 allows for rounding.
        Assert.InRange(source.volume, 0.4f, 0.4f + 0.1f * (float)frame + 1e-4f);
        game.Step(0.5);
        Assert.Equal(0, game.Engine.Routines.Count);
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.7f)]
    public void A_fade_in_at_0_4_or_louder_plays_at_that_volume_and_ends_at_once(float volume)
    {
        var source = Source(volume);
        source.FadeIn(1);

        // No frame has run since FadeIn, so the fade ended within the call itself. 0.4 is the
        // boundary case and counts as already loud enough.
        Assert.Equal(0, game.Engine.Routines.Count);
        Assert.Equal(volume, source.volume);
        Assert.Equal(volume, game.Audio.Played.Single().Volume);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_fade_in_from_silence_never_rises_and_goes_on_until_its_object_stops()
    {
        // The rise is in proportion to the starting volume, so from 0 each step adds 0 and 0.4 is
        // never reached. The routine therefore keeps running until its object is switched off.
        var source = Source(0);
        source.FadeIn(1);
        game.Step(10);

        Assert.Equal(0f, source.volume);
        Assert.Equal(1, game.Engine.Routines.Count);

        source.gameObject.SetActive(false);
        game.Frame();
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    [Fact]
    public void A_fade_out_lowers_the_source_over_its_duration_then_stops_it_with_its_volume_back()
    {
        var source = Source(0.8f);
        source.Play();
        source.FadeOut(2);

        game.Step(1);
        // Falling from 0.8 over 2 s means 0.4 a second, which leaves about 0.4 after one second;
        // the margin covers a frame more or less.
        Assert.InRange(source.volume, 0.38f, 0.42f);
        Assert.True(source.isPlaying);

        // 2.1 s in all, slightly past the duration, so the last step and the stop have both
        // happened.
        game.Step(1.1);
        Assert.False(source.isPlaying);
        Assert.Equal(0.8f, source.volume);
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    [Fact]
    public void A_fade_out_at_silence_stops_the_source_at_once_and_leaves_it_silent()
    {
        var source = Source(0);
        source.Play();
        source.FadeOut(1);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.volume);
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    [Fact]
    public void A_fade_on_an_object_without_a_controller_does_not_start_and_is_logged()
    {
        var source = Source(0.1f, withController: false);
        source.FadeIn(1);
        source.FadeOut(1);

        Assert.False(source.isPlaying);
        Assert.Equal(0, game.Engine.Routines.Count);
        // One error for each of the two calls, naming the object so that it can be found in the
        // scene.
        Assert.Equal(2, game.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("'Music'", StringComparison.Ordinal)));
        game.Step(1);
        Assert.Equal(0.1f, source.volume);
    }

    [Fact]
    public void The_fade_test_fades_its_own_source_in_on_its_first_frame()
    {
        var scene = new Scene();
        var obj = scene.AddRoot(new SceneObject("Fade test"));
        var source = obj.AddComponent(new AudioSource { clip = SilentClip.Of("music", 60), volume = 0.2f });
        obj.AddComponent(new testingFade());
        game.Load(scene);
        game.Frame();
        Assert.True(source.isPlaying);
        // From 0.2 the missing 0.2 must be gained within 1.1 s, which a one-second fade does at
        // 0.2 a second.
        game.Step(1.1);
        Assert.True(source.volume >= 0.4f);
    }
}
