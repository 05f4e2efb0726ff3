using System.Runtime.CompilerServices;
using Mergefront.Engine.Audio;

namespace Mergefront.Services;

/// <summary>The game's six sounds, made once per process by <see cref="SoundSynth"/>.</summary>
public sealed record SoundBank(AudioClip Click, AudioClip Pop, AudioClip Celebrate, AudioClip Unlock, AudioClip HomeLoop, AudioClip BattleLoop);

/// <summary>
/// Makes every sound of the game in code: four short effects and two music loops, mono PCM at
/// 22 050 Hz. The game ships no recordings, so these are its sound. Everything is made on first
/// use and kept for the whole process: a scene reload builds fresh sources but reuses the clips
/// (a clip never changes once made, so sharing is safe).
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22_050;

    private static readonly Lazy<SoundBank> bank = new(Make);

    /// <summary>The clips, made on the first call.</summary>
    public static SoundBank Bank => bank.Value;

    /// <summary>
    /// Starts making the clips on a worker thread, so that the first scene finds them ready
    /// while the window opens. Making them touches nothing but fresh arrays, so it is safe off
    /// the main thread; should it fail, the first <see cref="Bank"/> on the main thread throws.
    /// </summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(_ =>
    {
        try { _ = bank.Value; }
        catch (Exception) { /* kept by the Lazy: rethrown where the game first asks */ }
    });

    private static SoundBank Make() => new(
        Click: Clip("button", MakeClick(), 0.55f),
        Pop: Clip("popUp", MakePop(), 0.6f),
        Celebrate: Clip("celebrate", MakeCelebrate(), 0.6f),
        Unlock: Clip("unlock", MakeUnlock(), 0.6f),
        HomeLoop: Clip("menuBG", MakeHomeLoop(), 0.45f),
        BattleLoop: Clip("gameplayBG", MakeBattleLoop(), 0.45f));

    // Every caller plays at volume 1, so the loudness of each sound is set here, by its peak:
    // effects a little above the music so a click is heard over a battle.
    private static AudioClip Clip(string name, float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return AudioClip.Create(name, samples, 1, Rate);
    }

    // ---- effects --------------------------------------------------------------------------------

    private static float[] MakeClick()
    {
        // a short tick: a high tone that dies in a few milliseconds, with a touch of noise at the onset
        var t = new Track(0.05, loops: false);
        t.Tone(0, 1, Sine, 1800, 1f, attack: 0f, decay: 0.008f);
        t.Noise(0, 0.02, 0.4f, decay: 0.002f, hiss: false);
        return t.Samples;
    }

    private static float[] MakePop()
    {
        // a bubble: the pitch rises quickly while the sound fades
        var t = new Track(0.14, loops: false);
        t.Glide(0, 0.14, from: 400, to: 1200, glide: 0.02f, gain: 1f, attack: 0.003f, decay: 0.04f);
        return t.Samples;
    }

    private static float[] MakeCelebrate()
    {
        // a jingle: C–E–G–C rising quickly, then the major chord rings out with a sparkle on top
        var t = new Track(1.4, loops: false);
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++) Bell(t, k * 0.09, run[k], 0.35f, 1f);
        foreach (int n in new[] { 84, 88, 91 }) Bell(t, 0.40, n, 0.45f, 0.7f);
        Bell(t, 0.52, 96, 0.25f, 0.3f);
        Bell(t, 0.64, 91, 0.25f, 0.25f);
        return t.Samples;
    }

    private static float[] MakeUnlock()
    {
        // a two-note chime, a fourth up
        var t = new Track(0.9, loops: false);
        Bell(t, 0.0, 79, 0.28f, 1f);
        Bell(t, 0.12, 84, 0.32f, 1f);
        return t.Samples;
    }

    // A struck bell: a fundamental and a slightly inharmonic partial that dies first, which is
    // what makes it sound like metal rather than an organ.
    private static void Bell(Track t, double at, int midi, float decay, float gain)
    {
        t.Tone(at, decay * 5f, Sine, Hz(midi), gain, attack: 0.002f, decay: decay);
        t.Tone(at, 0.5, Sine, Hz(midi) * 2.76, gain * 0.35f, attack: 0.002f, decay: 0.08f);
    }

    // ---- music ----------------------------------------------------------------------------------

    private static float[] MakeHomeLoop()
    {
        // a relaxed four-bar tune at 112 beats a minute over C – G – Am – F
        var song = new Song(bpm: 112, beats: 16);
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        int[] roots = [48, 43, 45, 41];
        for (int bar = 0; bar < 4; bar++)
        {
            double b = bar * 4;
            int r = roots[bar];
            song.Note(Voice.Bass, b + 0, 1.2, r, 0.9f);
            song.Note(Voice.Bass, b + 1.5, 0.45, r + 7, 0.6f);
            song.Note(Voice.Bass, b + 2, 0.9, r + 12, 0.7f);
            song.Note(Voice.Bass, b + 3, 0.9, r + 7, 0.6f);
            int[] c = chords[bar];
            int[] arp = [c[0], c[1], c[2], c[0] + 12, c[2], c[1], c[0], c[1]];
            for (int k = 0; k < 8; k++) song.Note(Voice.Bell, b + k * 0.5, 0.45, arp[k], 0.28f);
            for (int k = 0; k < 4; k++) song.Hat(b + k + 0.5, 0.12f);
        }
        song.Melody(Voice.Pluck, 0.55f,
            (0, 0.5, 72), (0.5, 0.5, 74), (1, 1, 76), (2, 0.5, 79), (2.5, 0.5, 76), (3, 1, 74),
            (4, 1, 74), (5, 0.5, 71), (5.5, 0.5, 74), (6, 1.5, 79), (7.5, 0.5, 77),
            (8, 0.5, 76), (8.5, 0.5, 77), (9, 1, 76), (10, 0.5, 72), (10.5, 0.5, 74), (11, 1, 76),
            (12, 1, 77), (13, 0.5, 76), (13.5, 0.5, 74), (14, 2, 72));
        return song.Samples;
    }

    private static float[] MakeBattleLoop()
    {
        // a driving eight-bar tune at 140 beats a minute over D – A – Bm – G – D – A – G – A
        var song = new Song(bpm: 140, beats: 32);
        int[] roots = [50, 45, 47, 43, 50, 45, 43, 45];
        bool[] minor = [false, false, true, false, false, false, false, false];
        for (int bar = 0; bar < 8; bar++)
        {
            double b = bar * 4;
            int r = roots[bar];
            int[] bass = [r, r, r + 12, r, r, r + 12, r + 7, r + 12];
            for (int k = 0; k < 8; k++) song.Note(Voice.Bass, b + k * 0.5, 0.4, bass[k] - 12, 0.8f);
            int third = minor[bar] ? 3 : 4;
            for (int k = 0; k < 4; k++)
            {
                foreach (int n in new[] { r + 12, r + 12 + third, r + 19 }) song.Note(Voice.Bell, b + k + 0.5, 0.3, n, 0.16f);
                song.Kick(b + k, 0.9f);
                if (k % 2 == 1) song.Snare(b + k, 0.45f);
            }
            for (int k = 0; k < 8; k++) song.Hat(b + k * 0.5, k % 2 == 0 ? 0.10f : 0.16f);
        }
        (double, double, int)[] phrase =
        [
            (0, 0.5, 74), (0.5, 0.5, 76), (1, 0.5, 78), (1.5, 0.5, 81), (2, 1, 78), (3, 1, 76),
            (4, 0.5, 76), (4.5, 0.5, 78), (5, 1, 76), (6, 0.5, 73), (6.5, 0.5, 76), (7, 1, 69),
        ];
        song.Melody(Voice.Square, 0.4f, phrase);
        song.Melody(Voice.Square, 0.4f,
            (8, 0.5, 71), (8.5, 0.5, 74), (9, 1, 78), (10, 0.5, 76), (10.5, 0.5, 74), (11, 1, 71),
            (12, 1, 74), (13, 0.5, 71), (13.5, 0.5, 74), (14, 1.5, 79), (15.5, 0.5, 78));
        song.Melody(Voice.Square, 0.4f, [.. phrase.Select(p => (p.Item1 + 16, p.Item2, p.Item3))]);
        song.Melody(Voice.Square, 0.4f,
            (24, 0.5, 79), (24.5, 0.5, 78), (25, 0.5, 76), (25.5, 0.5, 74), (26, 1, 76), (27, 1, 79),
            (28, 1, 81), (29, 0.5, 78), (29.5, 0.5, 76), (30, 2, 73));
        return song.Samples;
    }

    private enum Voice { Bass, Bell, Pluck, Square }

    /// <summary>A loop written note by note on beats, over a <see cref="Track"/> that wraps.</summary>
    private sealed class Song
    {
        private static readonly float[][] tables =
        [
            Table([1f, 0.5f, 0.3f, 0.1f]),               // bass: a rounded tone with enough overtones to be heard on small speakers
            Table([1f, 0f, 0.15f, 0f, 0.05f]),           // bell arpeggio: soft and hollow
            Table([1f, 0.6f, 0.3f, 0.2f, 0.1f]),         // pluck lead: bright
            Table([1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f]), // square-ish lead
        ];
        private static readonly (float attack, float decay, float release)[] envelopes =
        [
            (0.005f, 0.35f, 0.05f),
            (0.004f, 0.25f, 0.10f),
            (0.006f, 0.45f, 0.08f),
            (0.004f, 0.60f, 0.05f),
        ];

        private readonly Track track;
        private readonly double beat;

        public Song(double bpm, int beats)
        {
            beat = 60.0 / bpm;
            track = new Track(beats * beat, loops: true);
        }

        public float[] Samples => track.Samples;

        public void Melody(Voice v, float gain, params (double at, double length, int midi)[] notes)
        {
            foreach (var (at, length, midi) in notes) Note(v, at, length * 0.9, midi, gain);
        }

        public void Note(Voice v, double atBeat, double lengthBeats, int midi, float gain)
        {
            var (attack, decay, release) = envelopes[(int)v];
            double held = lengthBeats * beat;
            track.Tone(atBeat * beat, held + release, tables[(int)v], Hz(midi), gain, attack, decay, held, release);
        }

        public void Kick(double atBeat, float gain) =>
            track.Glide(atBeat * beat, 0.18, from: 160, to: 50, glide: 0.03f, gain, attack: 0f, decay: 0.07f);

        public void Snare(double atBeat, float gain)
        {
            track.Noise(atBeat * beat, 0.15, gain, decay: 0.045f, hiss: false);
            track.Tone(atBeat * beat, 0.15, Sine, 190, gain * 0.5f, attack: 0f, decay: 0.03f);
        }

        public void Hat(double atBeat, float gain) => track.Noise(atBeat * beat, 0.04, gain, decay: 0.012f, hiss: true);
    }

    /// <summary>
    /// A buffer sounds are drawn into. Oscillators read one-cycle wave tables (a look-up a sample
    /// instead of a sine), and envelopes fall by a factor a sample instead of an exponential of
    /// the time. On a looping track a sound that rings past the end goes on at the start, so the
    /// loop joins without a click. The drawing loops are compiled fully optimised at once: they
    /// run a single time, at start-up, where the JIT's first quick compile would make them
    /// several times slower.
    /// </summary>
    private sealed class Track(double seconds, bool loops)
    {
        public readonly float[] Samples = new float[SampleCount(seconds)];
        private NoiseSource noise = new(7); // a mutable struct: not readonly, or every draw would be the same

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tone(double at, double seconds, float[] table, double hz, float gain, float attack, float decay,
            double held = double.PositiveInfinity, float release = 0f)
        {
            // past seven decay times a sound is below −60 dB: not worth drawing
            int start = SampleCount(at), length = Span(start, Math.Min(seconds, decay * 7.0));
            int heldUntil = double.IsPositiveInfinity(held) ? int.MaxValue : SampleCount(held);
            float fall = MathF.Exp(-1f / (decay * Rate)), level = gain;
            float rise = 1f / MathF.Max(1f, attack * Rate), releaseStep = 1f / MathF.Max(1f, release * Rate);
            double step = hz * TableSize / Rate, phase = 0;
            var buf = Samples;
            int j = start;
            for (int i = 0; i < length; i++)
            {
                float env = MathF.Min(1f, (i + 1) * rise) * level;
                if (i > heldUntil) env *= MathF.Max(0f, 1f - (i - heldUntil) * releaseStep);
                buf[j] += env * table[(int)phase];
                level *= fall;
                phase += step;
                if (phase >= TableSize) phase -= TableSize;
                if (++j == buf.Length) j = 0;
            }
        }

        /// <summary>A sine whose pitch slides from <paramref name="from"/> towards <paramref name="to"/> with the time constant <paramref name="glide"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Glide(double at, double seconds, double from, double to, float glide, float gain, float attack, float decay)
        {
            int start = SampleCount(at), length = Span(start, seconds);
            float fall = MathF.Exp(-1f / (decay * Rate)), level = gain;
            float slide = MathF.Exp(-1f / (glide * Rate)), away = 1f;
            float rise = 1f / MathF.Max(1f, attack * Rate);
            double phase = 0;
            var buf = Samples;
            int j = start;
            for (int i = 0; i < length; i++)
            {
                buf[j] += MathF.Min(1f, (i + 1) * rise) * level * Sine[(int)phase];
                level *= fall;
                phase += (to + (from - to) * away) * TableSize / Rate;
                away *= slide;
                if (phase >= TableSize) phase -= TableSize;
                if (++j == buf.Length) j = 0;
            }
        }

        /// <summary>A noise burst; with <paramref name="hiss"/> only its top end (each sample minus the one before).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Noise(double at, double seconds, float gain, float decay, bool hiss)
        {
            int start = SampleCount(at), length = Span(start, seconds);
            float fall = MathF.Exp(-1f / (decay * Rate)), level = gain, last = 0f;
            var buf = Samples;
            int j = start;
            for (int i = 0; i < length; i++)
            {
                float s = noise.Next();
                buf[j] += level * (hiss ? s - last : s);
                last = s;
                level *= fall;
                if (++j == buf.Length) j = 0;
            }
        }

        // how many samples a sound starting at start may draw: on a loop up to one whole turn, otherwise to the end
        private int Span(int start, double seconds)
        {
            int n = SampleCount(seconds);
            return loops ? Math.Min(n, Samples.Length) : Math.Max(0, Math.Min(n, Samples.Length - start));
        }
    }

    private const int TableSize = 2048;

    private static readonly float[] Sine = Table([1f]);

    private static float[] Table(float[] harmonics)
    {
        var t = new float[TableSize];
        for (int h = 0; h < harmonics.Length; h++)
        {
            if (harmonics[h] == 0f) continue;
            for (int i = 0; i < TableSize; i++) t[i] += harmonics[h] * MathF.Sin(Tau * (h + 1) * i / TableSize);
        }
        return t;
    }

    /// <summary>A small fixed-seed noise source: the sounds come out the same every run and never touch the game's random numbers.</summary>
    private struct NoiseSource(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private const float Tau = MathF.PI * 2f;

    private static int SampleCount(double seconds) => (int)Math.Round(seconds * Rate);

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
