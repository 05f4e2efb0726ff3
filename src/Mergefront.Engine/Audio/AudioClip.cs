namespace Mergefront.Engine.Audio;

/// <summary>How a clip keeps its samples.</summary>
public enum AudioSampleFormat { Float32, Int16 }

/// <summary>
/// A sound held in memory as PCM: mono or stereo, interleaved, 32-bit float or 16-bit integer
/// samples. Made in code from samples, or read from a WAV file (or another kind of file through
/// a decoder the window backend registers). A clip's samples never change once it is made, so
/// a device may keep its own copy; clips are shared between sources like any asset.
/// </summary>
public sealed class AudioClip
{
    public const int MaxFrequency = 384_000;

    private static readonly Dictionary<string, Func<string, AudioClip>> decoders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock decodersGate = new();

    private readonly float[]? floatSamples;
    private readonly short[]? int16Samples;

    private AudioClip(string name, int channels, int frequency, float[]? floats, short[]? shorts)
    {
        Name = name ?? "";
        Channels = channels;
        Frequency = frequency;
        floatSamples = floats;
        int16Samples = shorts;
        int total = floats?.Length ?? shorts!.Length;
        SampleCount = total / channels;
    }

    public string Name { get; set; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int SampleCount { get; }

    public AudioSampleFormat Format => floatSamples is not null ? AudioSampleFormat.Float32 : AudioSampleFormat.Int16;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleCount / Frequency;

    /// <summary>The interleaved samples of a <see cref="AudioSampleFormat.Float32"/> clip (empty for the other format).</summary>
    public ReadOnlySpan<float> FloatSamples => floatSamples;

    /// <summary>The interleaved samples of an <see cref="AudioSampleFormat.Int16"/> clip (empty for the other format).</summary>
    public ReadOnlySpan<short> Int16Samples => int16Samples;

    /// <summary>A clip from interleaved float samples (−1..1); the samples are copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Check(interleaved.Length, channels, frequency);
        return new AudioClip(name, channels, frequency, interleaved.ToArray(), null);
    }

    /// <summary>A clip from interleaved 16-bit samples; the samples are copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        Check(interleaved.Length, channels, frequency);
        return new AudioClip(name, channels, frequency, null, interleaved.ToArray());
    }

    // Takes the arrays as they are: for readers that made them fresh.
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency)
    {
        Check(interleaved.Length, channels, frequency);
        return new AudioClip(name, channels, frequency, interleaved, null);
    }

    internal static AudioClip Wrap(string name, short[] interleaved, int channels, int frequency)
    {
        Check(interleaved.Length, channels, frequency);
        return new AudioClip(name, channels, frequency, null, interleaved);
    }

    /// <summary>Reads a WAV file image (PCM 8/16/24/32-bit or IEEE float, mono or stereo).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this reader takes.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> file, string name = "") => WavReader.Read(file, name);

    /// <summary>
    /// Reads a sound file: <c>.wav</c> always; other kinds (such as <c>.ogg</c>) when a decoder
    /// for them is registered, which the window backend does for the kinds it can read.
    /// </summary>
    /// <exception cref="NotSupportedException">No decoder reads this kind of file.</exception>
    /// <exception cref="InvalidDataException">The file is damaged or of an unsupported layout.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string ext = Path.GetExtension(path);
        string name = Path.GetFileNameWithoutExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return FromWav(File.ReadAllBytes(path), name);
        Func<string, AudioClip>? decoder;
        lock (decodersGate) decoders.TryGetValue(ext, out decoder);
        if (decoder is null) throw new NotSupportedException($"no decoder reads {ext} sound files here: {path}");
        var clip = decoder(path);
        if (string.IsNullOrEmpty(clip.Name)) clip.Name = name;
        return clip;
    }

    /// <summary>Lets <see cref="Load"/> read files with the given extension (".ogg").</summary>
    public static void RegisterDecoder(string extension, Func<string, AudioClip> decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!extension.StartsWith('.')) extension = "." + extension;
        lock (decodersGate) decoders[extension] = decoder;
    }

    /// <summary>True when <see cref="Load"/> can read files with the given extension.</summary>
    public static bool CanLoad(string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return true;
        lock (decodersGate) return decoders.ContainsKey(extension);
    }

    /// <summary>The sample of one channel at one frame as a float in −1..1, whatever the format.</summary>
    public float GetSample(int frame, int channel)
    {
        if ((uint)frame >= (uint)SampleCount) throw new ArgumentOutOfRangeException(nameof(frame));
        if ((uint)channel >= (uint)Channels) throw new ArgumentOutOfRangeException(nameof(channel));
        int i = frame * Channels + channel;
        return floatSamples is not null ? floatSamples[i] : int16Samples![i] / 32768f;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";

    private static void Check(int length, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (frequency <= 0 || frequency > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (length % channels != 0) throw new ArgumentException("interleaved samples must hold a whole number of frames");
    }
}
