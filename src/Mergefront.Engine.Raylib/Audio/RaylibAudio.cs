/*
 * Plugs Decode into AudioClip for three file extensions. Decode has Raylib load the whole file
 * into unmanaged memory, checks the result, builds a clip from 16-bit or float samples directly
 * and from 8-bit ones after conversion, and frees the wave whether it returns or throws.
 */
using Mergefront.Engine.Audio;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib.Audio;

/// <summary>Sound files Raylib reads for us (OGG Vorbis, MP3, QOA), decoded to PCM clips. Needs no device.</summary>
internal static class RaylibAudio
{
    private static int registered;

    public static void RegisterDecoders()
    {
        // The atomic exchange lets just the first caller through, even if two threads race, so
        // opening another window later registers nothing again.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        foreach (var ext in new[] { ".ogg", ".mp3", ".qoa" }) AudioClip.RegisterDecoder(ext, Decode);
    }

    public static unsafe AudioClip Decode(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("sound file not found", path);
        RaylibLogging.Quiet();
        var wave = RL.Raylib.LoadWave(path);
        try
        {
            if (!RL.Raylib.IsWaveValid(wave)) throw new InvalidDataException($"sound file could not be decoded: {path}");
            int channels = (int)wave.Channels, rate = (int)wave.SampleRate;
            if (channels is not (1 or 2)) throw new InvalidDataException($"{path} has {channels} channels; only mono and stereo are played");
            long count = (long)wave.SampleCount * channels; // SampleCount counts frames
            // A span's length is an int, so the total over both channels has to fit: 1,500,000,000
            // stereo frames make 3,000,000,000 samples and are refused.
            if (count > int.MaxValue) throw new InvalidDataException($"{path} is too long to hold in memory");
            string name = Path.GetFileNameWithoutExtension(path);
            switch (wave.SampleSize)
            {
                case 16:
                    // The span looks straight into Raylib's memory, which the finally block frees
                    // on return.
                    return AudioClip.Create(name, new ReadOnlySpan<short>(wave.Data, (int)count), channels, rate);
                case 32:
                    return AudioClip.Create(name, new ReadOnlySpan<float>(wave.Data, (int)count), channels, rate);
                case 8:
                {
                    var bytes = new ReadOnlySpan<byte>(wave.Data, (int)count);
                    var floats = new float[count];
                    // Unsigned bytes are centred on 128: 0 becomes -1, 128 becomes 0 and 255
                    // becomes about 0.992.
                    for (int i = 0; i < floats.Length; i++) floats[i] = (bytes[i] - 128) / 128f;
                    return AudioClip.Create(name, floats, channels, rate);
                }
                default:
                    throw new InvalidDataException($"{path} decodes to {wave.SampleSize}-bit samples, which are not played");
            }
        }
        finally
        {
            RL.Raylib.UnloadWave(wave);
        }
    }
}
