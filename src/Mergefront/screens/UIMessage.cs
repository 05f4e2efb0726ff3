using Mergefront.Engine;

namespace Mergefront.Screens;

/// <summary>Shows a scene object for about three seconds, then hides it again.</summary>
public sealed class UIMessage : Behaviour
{
    public static UIMessage? Instance;

    public GameObject? emptyCartWarning;
    public float dt;
    public bool isShowing;
    public GameObject? currentMessageOb;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    /// <summary>Shows <paramref name="g"/>; a second call before the first ends replaces it and restarts the timer.</summary>
    public void Show(GameObject g)
    {
        currentMessageOb = g;
        g.SetActive(true);
        isShowing = true;
        dt = 0f;
    }

    protected override void Update()
    {
        if (!isShowing) return;
        if (dt < 1f)
        {
            dt += Time.DeltaTime / 3f;
            return;
        }
        isShowing = false;
        if (currentMessageOb) currentMessageOb.SetActive(false);
    }
}
