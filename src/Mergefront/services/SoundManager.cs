using Mergefront.Engine;
using Mergefront.Engine.Audio;

namespace Mergefront;

/// <summary>Music and sound effects.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public static void PlaySound(AudioClip? clip) { _ = clip; }

    /// <summary>Fades the background music out over <paramref name="duration"/> seconds.</summary>
    public static void StopBG(AudioClip? clip, float duration) { _ = clip; _ = duration; }
}
