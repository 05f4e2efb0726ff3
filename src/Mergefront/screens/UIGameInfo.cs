using Mergefront.Engine;

namespace Mergefront.Screens;

/// <summary>The info panel; its close button hides it.</summary>
public sealed class UIGameInfo : Behaviour
{
    public static UIGameInfo? Instance;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
    }

    public void Hide() => GameObject.SetActive(false);
}
