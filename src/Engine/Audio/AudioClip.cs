namespace Engine.Audio;

/// <summary>A sound file (WAV, OGG, MP3), played as an effect or streamed as music. A shared asset.</summary>
public sealed class AudioClip
{
    private AudioClip(string file, string name) { File = file; Name = name; }

    /// <summary>The file name without its extension, for logs and lookups.</summary>
    public string Name { get; }

    /// <summary>Absolute path of the sound file.</summary>
    public string File { get; }

    /// <summary>The clip of the sound file at <paramref name="path"/> (relative to the working folder, or absolute). The file is
    /// read when the clip is first played, so a missing one is reported then, by the audio service.</summary>
    public static AudioClip FromFile(string path) => new(Path.GetFullPath(path), Path.GetFileNameWithoutExtension(path));

    /// <inheritdoc/>
    public override string ToString() => File;
}
