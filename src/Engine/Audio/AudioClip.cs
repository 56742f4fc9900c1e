namespace Engine.Audio;

/// <summary>A sound file (WAV, OGG, MP3), played as an effect or streamed as music. A shared asset.</summary>
public sealed class AudioClip
{
    private AudioClip(string file, string name) { File = file; Name = name; }

    public string Name { get; }

    /// <summary>Absolute path of the sound file.</summary>
    public string File { get; }

    public static AudioClip FromFile(string path) => new(Path.GetFullPath(path), Path.GetFileNameWithoutExtension(path));

    public override string ToString() => File;
}
