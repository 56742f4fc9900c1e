namespace Engine.Audio;

/// <summary>
/// Sound for a scene (found in <see cref="Scene.Services"/>). Without a sound device, or with none registered, every
/// call is silently nothing.
/// </summary>
public interface IAudioService
{
    /// <summary>Silences everything; kept in the preferences under <see cref="MutedKey"/> when they are available.</summary>
    bool Muted { get; set; }

    /// <summary>Plays an effect once; several may overlap.</summary>
    void PlaySound(AudioClip clip, float volume = 1f);

    /// <summary>Streams <paramref name="clip"/> as the music, replacing any music playing.</summary>
    void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f);

    /// <summary>Stops the music, if any.</summary>
    void StopMusic();

    /// <summary>Silences the effects only (the music plays on); kept under <see cref="EffectsMutedKey"/>. A service
    /// that cannot tell effects from music has no such switch.</summary>
    bool EffectsMuted { get => false; set { } }

    /// <summary>Silences the music only (the effects play on); kept under <see cref="MusicMutedKey"/>.</summary>
    bool MusicMuted { get => false; set { } }

    /// <summary>The preferences key under which <see cref="Muted"/> is kept (1 for muted).</summary>
    public const string MutedKey = "AUDIO_MUTED";

    /// <summary>The preferences key of <see cref="EffectsMuted"/> (1 for muted).</summary>
    public const string EffectsMutedKey = "AUDIO_EFFECTS_MUTED";

    /// <summary>The preferences key of <see cref="MusicMuted"/> (1 for muted).</summary>
    public const string MusicMutedKey = "AUDIO_MUSIC_MUTED";
}
