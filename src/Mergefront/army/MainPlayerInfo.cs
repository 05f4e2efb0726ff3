using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Army;

/// <summary>One hero: id, card picture, stat sheet and template.</summary>
public sealed class MainPlayerInfo
{
    public string ID = "";
    public Texture2D? icon;
    public UnitDefination thisHeroDefination = new();
    public GameObject playerObj = null!;
    /// <summary>The hero's name on its card and on the upgrade page.</summary>
    public string cardName = "";
}
