using Engine.Audio;
using Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Raylib's audio device behind <see cref="IAudioService"/>. No sound device means silence: every call does nothing.
/// Effects are loaded once per clip; music streams and is fed once per frame by <see cref="Update"/>. A service muted
/// from the start (the command line's mute) opens the device only when something first needs it: opening it costs
/// start-up time and, on a machine without sound, a burst of driver complaints.
/// </summary>
public sealed class AudioService : IAudioService, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly HashSet<string> _failed = new();
    private readonly bool _forcedMute;
    private Preferences? _preferences;
    private Music? _music;
    private bool _musicLoops;
    private bool _muted;
    private bool _effectsMuted;
    private bool _musicMuted;
    private float _musicVolume = 1f;
    private bool _opened;
    private bool _available;

    private static readonly Lock s_gate = new();
    private static Task<bool>? s_opening;
    private static bool s_taken;

    public AudioService(Log log, bool forceMute = false)
    {
        _log = log;
        _forcedMute = forceMute;
        _muted = forceMute;
        if (!forceMute) Open();
    }

    /// <summary>Whether a sound device is open (asking opens it, if it was not yet).</summary>
    public bool IsAvailable => Open();

    /// <summary>
    /// Starts opening the sound device on another thread, for a program that knows it needs sound from its first
    /// frame: the device, which may take a while to answer, opens while the window does. The first service to open
    /// the device takes it; nothing happens when one already has.
    /// </summary>
    public static void OpenEarly()
    {
        lock (s_gate)
        {
            if (s_opening is not null || s_taken) return;
            s_opening = Task.Run(() =>
            {
                InitAudioDevice();
                return (bool)IsAudioDeviceReady();
            });
        }
    }

    private bool Open()
    {
        if (_opened) return _available;
        _opened = true;
        Task<bool>? early;
        lock (s_gate)
        {
            early = s_opening;
            s_opening = null;
            s_taken = true;
        }
        if (early is not null) _available = early.GetAwaiter().GetResult();
        else
        {
            InitAudioDevice();
            _available = IsAudioDeviceReady();
        }
        if (!_available) _log.Message("No sound device: the game runs silent.");
        else if (_muted) SetMasterVolume(0);
        return _available;
    }

    /// <summary>Reads and from then on keeps the mute setting in <paramref name="preferences"/>.</summary>
    public void UsePreferences(Preferences preferences)
    {
        _preferences = preferences;
        if (_forcedMute) return;
        Muted = preferences.GetInt(IAudioService.MutedKey, 0) != 0;
        _effectsMuted = preferences.GetInt(IAudioService.EffectsMutedKey, 0) != 0;
        MusicMuted = preferences.GetInt(IAudioService.MusicMutedKey, 0) != 0;
    }

    public bool EffectsMuted
    {
        get => _effectsMuted;
        set { _effectsMuted = value; Keep(IAudioService.EffectsMutedKey, value); }
    }

    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            if (_music is { } m) SetMusicVolume(m, value ? 0 : _musicVolume);
            Keep(IAudioService.MusicMutedKey, value);
        }
    }

    private void Keep(string key, bool value)
    {
        if (_preferences is not { } p || _forcedMute) return;
        p.SetInt(key, value ? 1 : 0);
        p.Save();
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_opened && _available) SetMasterVolume(value ? 0 : 1);
            if (_preferences is { } p && !_forcedMute)
            {
                p.SetInt(IAudioService.MutedKey, value ? 1 : 0);
                p.Save();
            }
        }
    }

    public void PlaySound(AudioClip clip, float volume = 1f)
    {
        if (_muted || _effectsMuted || !IsAvailable) return;
        if (!_sounds.TryGetValue(clip.File, out var sound))
        {
            if (!CanRead(clip)) return;
            sound = LoadSound(clip.File);
            if (!IsSoundValid(sound)) { Fail(clip); return; }
            _sounds[clip.File] = sound;
        }
        SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(AudioClip clip, bool loop = true, float volume = 1f)
    {
        StopMusic();
        if (!IsAvailable || !CanRead(clip)) return;
        var music = LoadMusicStream(clip.File);
        if (!IsMusicValid(music)) { Fail(clip); return; }
        music.Looping = loop;
        _musicLoops = loop;
        _musicVolume = Math.Clamp(volume, 0, 1);
        SetMusicVolume(music, _musicMuted ? 0 : _musicVolume);
        PlayMusicStream(music);
        _music = music;
    }

    public void StopMusic()
    {
        if (_music is not { } m) return;
        StopMusicStream(m);
        UnloadMusicStream(m);
        _music = null;
    }

    /// <summary>Feeds the music stream; the host calls it once per frame.</summary>
    public void Update()
    {
        if (_music is { } m)
        {
            UpdateMusicStream(m);
            if (!_musicLoops && !IsMusicStreamPlaying(m)) StopMusic();
        }
    }

    private bool CanRead(AudioClip clip)
    {
        // A failed path is not tried again during this object's lifetime, even if the file appears
        // later.
        if (_failed.Contains(clip.File)) return false;
        if (File.Exists(clip.File)) return true;
        Fail(clip);
        return false;
    }

    private void Fail(AudioClip clip)
    {
        if (_failed.Add(clip.File)) _log.Warning($"The sound '{clip.File}' cannot be played; it stays silent.");
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        if (_opened && _available) CloseAudioDevice();
    }
}
