namespace Engine.Audio;

/// <summary>Plays a clip through the scene's audio service: an effect, or the music when <see cref="IsMusic"/>.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsMusic { get; set; }
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }

    protected override void Start() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        if (Clip is null || Scene?.Services.Find<IAudioService>() is not { } audio) return;
        if (IsMusic) audio.PlayMusic(Clip, Loop, Volume);
        else audio.PlaySound(Clip, Volume);
    }

    /// <summary>Plays <paramref name="clip"/> once as an effect at <paramref name="volume"/>.</summary>
    internal void PlayOneShot(AudioClip clip, float volume = 1f) => Scene?.Services.Find<IAudioService>()?.PlaySound(clip, volume);

    public void Stop()
    {
        if (IsMusic) Scene?.Services.Find<IAudioService>()?.StopMusic();
    }
}
