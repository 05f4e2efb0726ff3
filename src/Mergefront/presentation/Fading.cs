/*
 * Moves a fade value towards 0 or 1 each frame and draws nothing itself. BeginFade picks the
 * direction, and a scene load heard while enabled sets it back to falling.
 */
using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>A full-screen fade value: rises or falls by <see cref="fadeSpeed"/> per second; a loaded scene fades in.</summary>
public sealed class Fading : Behaviour
{
    public Texture2D? fadeOutTexture;
    public float fadeSpeed = 0.8f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public int fadeDir = -1;

    /// <summary>
    /// Kept so that OnDisable unsubscribes from the world subscribed to, even if World.Current has
    /// changed since.
    /// </summary>
    [NonSerialized] private World? world;

    public float BeginFade(int direction)
    {
        fadeDir = direction;
        return fadeSpeed;
    }

    protected override void OnEnable()
    {
        world = World.Current;
        world.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (world is not null) world.SceneLoaded -= OnSceneLoaded;
        world = null;
    }

    private void OnSceneLoaded(int index) => fadeDir = -1;

    /// <summary>
    /// At speed 0.8 a full fade takes 1 / 0.8 = 1.25 seconds; the clamp then holds the end value.
    /// </summary>
    protected override void Update() => alpha = Mathf.Clamp01(alpha + fadeDir * fadeSpeed * Time.DeltaTime);
}
