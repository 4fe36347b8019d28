using Zawiro.Platform;

namespace Zawiro.Fades;

/// <summary>Tries the fades on its own audio source: a fade-in on its first frame; the two operations are there for controls.</summary>
public sealed class testingFade : Behaviour
{
    private AudioSource? audio;

    protected internal override void Start()
    {
        audio = gameObject.RequireComponent<AudioSource>();
        audio.FadeIn(1);
    }

    public void fadingIn() => audio?.FadeIn(1);

    public void fadingOut() => audio?.FadeOut(1);
}
