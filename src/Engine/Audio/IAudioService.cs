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

    /// <summary>The preferences key under which <see cref="Muted"/> is kept (1 for muted).</summary>
    public const string MutedKey = "AUDIO_MUTED";
}
