using Engine;
using Engine.Audio;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

namespace Core.UI;

/// <summary>Starts the game's music, looping and quiet under the effects, when its object first starts; the settings'
/// music switch silences it.</summary>
public class BackgroundMusic : Behaviour
{
    private AudioClip? m_music;
    private float m_volume = 0.5f;

    protected override void Start()
    {
        if (m_music is not null) Scene?.Services.Find<IAudioService>()?.PlayMusic(m_music, loop: true, m_volume);
    }
}
