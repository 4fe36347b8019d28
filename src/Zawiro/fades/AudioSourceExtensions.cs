using System.Collections;
using Zawiro.Platform;

namespace Zawiro.Fades;

/// <summary>Fades of an audio source, stepped at the end of each frame by that frame's length.</summary>
public static class AudioSourceExtensions
{
    private const double FadeInTarget = 0.4;

    /// <summary>Plays the source and raises it by its starting volume every <paramref name="duration"/> seconds until it reaches 0.4.</summary>
    public static void FadeIn(this AudioSource a, float duration) => Run(a, FadeInCore(a, duration), "fade-in");

    /// <summary>Lowers the source to silence over <paramref name="duration"/> seconds, stops it and gives it its volume back.</summary>
    public static void FadeOut(this AudioSource a, float duration) => Run(a, FadeOutCore(a, duration), "fade-out");

    public static IEnumerator FadeInCore(AudioSource a, float duration)
    {
        var startVolume = a.volume;
        a.Play();
        // Not clipped: the last step may end a little above 0.4. From silence it never rises.
        while ((double)a.volume < FadeInTarget)
        {
            a.volume += startVolume * LastFrame() / duration;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public static IEnumerator FadeOutCore(AudioSource a, float duration)
    {
        var startVolume = a.volume;
        while (a.volume > 0)
        {
            a.volume -= startVolume * LastFrame() / duration;
            yield return WaitForEndOfFrame.Instance;
        }
        a.Stop();
        a.volume = startVolume;
    }

    private static float LastFrame() => (float)(Engine.Current?.Clock.DeltaTime ?? 0);

    /// <summary>A fade belongs to the first controller of the source's object and lasts as long as that object runs.</summary>
    private static void Run(AudioSource a, IEnumerator fade, string what)
    {
        var owner = a.gameObject.Components.OfType<Behaviour>().FirstOrDefault();
        if (owner == null)
        {
            var log = Engine.Current?.Log ?? throw new InvalidOperationException("No engine is running.");
            log.Error($"The {what} of the audio source on '{a.gameObject.name}' cannot start: its object has no controller to run it");
            return;
        }
        owner.StartCoroutine(fade);
    }
}
