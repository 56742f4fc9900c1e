namespace Engine.Audio;

/// <summary>Plays a clip through the scene's audio service: an effect, or the music when <see cref="IsMusic"/>.</summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip <see cref="Play"/> plays; nothing plays while it is null.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>From 0 (silent) to 1 (as recorded).</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Whether the clip is the scene's music (streamed, one at a time) rather than an effect.</summary>
    public bool IsMusic { get; set; }
    /// <summary>Whether music starts again at its end; effects always play once.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Whether <see cref="Play"/> runs by itself at the behaviour's start hook.</summary>
    public bool PlayOnAwake { get; set; }

    /// <inheritdoc/>
    protected override void Start() { if (PlayOnAwake) Play(); }

    /// <summary>Plays <see cref="Clip"/> through the scene's <see cref="IAudioService"/>: as an effect, or as the music
    /// replacing any music playing. Nothing happens without a clip or an audio service.</summary>
    public void Play()
    {
        if (Clip is null || Scene?.Services.Find<IAudioService>() is not { } audio) return;
        if (IsMusic) audio.PlayMusic(Clip, Loop, Volume);
        else audio.PlaySound(Clip, Volume);
    }

    /// <summary>Plays <paramref name="clip"/> once as an effect at <paramref name="volume"/>.</summary>
    internal void PlayOneShot(AudioClip clip, float volume = 1f) => Scene?.Services.Find<IAudioService>()?.PlaySound(clip, volume);

    /// <summary>Stops the scene's music if this source is music; an effect already playing runs to its end.</summary>
    public void Stop()
    {
        if (IsMusic) Scene?.Services.Find<IAudioService>()?.StopMusic();
    }
}
