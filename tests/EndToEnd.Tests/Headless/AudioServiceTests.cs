using Engine.Audio;
using Engine.Desktop;
using Engine.Services;

namespace EndToEnd.Tests.Headless;

/// <summary>Sound without a window: the mute setting lives in the preferences, and a bad file is silence, not a crash.</summary>
public sealed class AudioServiceTests
{
    [Fact]
    public void Mute_is_kept_in_the_preferences_and_missing_sounds_stay_silent()
    {
        var dir = Directory.CreateTempSubdirectory("audio-prefs").FullName;
        var capture = new CaptureSink();
        var log = new Log(capture);
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            bool device;
            using (var audio = new AudioService(log))
            {
                device = audio.IsAvailable;
                var prefs = new Preferences(file, log);
                audio.UsePreferences(prefs);
                Assert.False(audio.Muted);
                audio.Muted = true;
                var missing = AudioClip.FromFile(Path.Combine(dir, "nope.wav"));
                audio.PlaySound(missing);
                audio.Muted = false;
                audio.PlaySound(missing);
                audio.PlayMusic(missing);
                audio.PlaySound(missing);
                audio.Muted = true;
            }
            using (var again = new AudioService(log))
            {
                again.UsePreferences(new Preferences(file, log));
                Assert.True(again.Muted);
            }
            using (var forced = new AudioService(log, forceMute: true))
            {
                var prefs = new Preferences(file, log);
                prefs.SetInt(IAudioService.MutedKey, 0);
                forced.UsePreferences(prefs);
                Assert.True(forced.Muted);                                  // the command line wins for this run
                forced.Muted = true;
                Assert.Equal(0, prefs.GetInt(IAudioService.MutedKey));      // and is not written back
            }
            // With a sound device the bad file is reported once however often it is played; without one, all is silent.
            Assert.Equal(device ? 1 : 0, capture.Warnings.Count(w => w.Contains("nope.wav")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
