using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront;

/// <summary>The "+coins" label over a fallen enemy.</summary>
public sealed class CoinFloat : Behaviour
{
    public Text? coin;

    protected override void OnEnable()
    {
        var levels = Controller.self ? Controller.self!.levelController : null;
        if (coin && levels) coin!.Value = "+" + levels!.currentLevelOnKillCoin;
        Transform.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
    }
}

/// <summary>A full-screen fade value: rises or falls by <see cref="fadeSpeed"/> per second; a loaded scene fades in.</summary>
public sealed class Fading : Behaviour
{
    public Texture2D? fadeOutTexture;
    public float fadeSpeed = 0.8f;
    public int drawDepth = -1000;
    public float alpha = 1f;
    public int fadeDir = -1;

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

    protected override void Update() => alpha = Mathf.Clamp01(alpha + fadeDir * fadeSpeed * Time.DeltaTime);
}

/// <summary>Keeps its object alive across scene reloads; a second one destroys itself.</summary>
public sealed class DontDestroy : Behaviour
{
    public static DontDestroy? Instance;

    protected override void Awake()
    {
        if (Instance)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossReloads();
    }
}

/// <summary>Sets the target frame rate when created.</summary>
public sealed class FPSHandler : Behaviour
{
    public int fps = 60;

    protected override void Awake() => Time.TargetFrameRate = fps;
}

/// <summary>Frame-rate independent smoothing of floats.</summary>
public sealed class SmoothTransaction : Behaviour
{
    public static float deltaTime;

    protected override void Update() => deltaTime = Time.DeltaTime;

    /// <summary>Moves <paramref name="outputTo"/> towards <paramref name="to"/> by the fraction speed × the last frame's duration.</summary>
    public static void SmoothTransactionFloatLerpUpdate(float to, float speed, ref float outputTo)
        => outputTo = Mathf.Lerp(outputTo, to, speed * deltaTime);
}

/// <summary>Colours from 0..255 components.</summary>
public static class Colors
{
    public static Color RGBA(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color RGB(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static Color Alpha(Color color, float a) => color.WithAlpha(a / 255f);
}

/// <summary>Angle, percentage and number-formatting helpers of the screens.</summary>
public static class CMath
{
    /// <summary>The angle in degrees between two vectors, negative when the second lies clockwise of the first seen from above.</summary>
    public static float GetAngle(Vector3 angle1, Vector3 angel2)
    {
        double lengths = (double)angle1.Length() * angel2.Length();
        float angle = 0f;
        if (lengths >= 1e-15)
        {
            double cos = Math.Clamp(Vector3.Dot(angle1, angel2) / lengths, -1.0, 1.0);
            angle = (float)(Math.Acos(cos) * 180.0 / Math.PI);
        }
        return angel2.X * angle1.Z - angle1.X * angel2.Z < 0f ? -angle : angle;
    }

    public static float GetPercentage(int number) => 100f / number;

    public static int GetPercentage(int value, int percentageValue) => value * percentageValue / 100;

    public static string FormatNumberWithK(double num)
    {
        if (num >= 100000) return FormatNumberWithK(num / 1000d) + "K";
        if (num >= 10000) return (num / 1000d).ToString("0.#") + "K";
        return num.ToString("#,0");
    }

    public static string GetIndexPostFix(int index) => index switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => index + "th",
    };
}
