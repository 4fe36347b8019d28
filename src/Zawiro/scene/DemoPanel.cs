/*
 * Wires a play button and a toggle to a status line; the four properties must be set before Start,
 * which adds the listeners, and the toggle changes only the status text.
 */
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The demo panel's controller: plays a recording and shows the toggle's state.</summary>
public sealed class DemoPanel : Behaviour
{
    public Button? PlayButton { get; set; }

    public Toggle? SoundToggle { get; set; }

    public TextLabel? Status { get; set; }

    public AudioSource? Source { get; set; }

    protected internal override void Start()
    {
        PlayButton!.onClick.AddListener(Play);
        SoundToggle!.AddListener(on => Status!.text = on ? "Sound on" : "Sound off");
    }

    private void Play()
    {
        // A missing source and a source without a clip both end here.
        if (Source?.clip == null)
        {
            Status!.text = "No recording to play";
            return;
        }
        Source.Play();
        Status!.text = $"Playing {Source.clip.name} ({Source.clip.length:F1} s)";
        engine.Log.Info($"Played the recording {Source.clip.name}");
    }
}
