using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>One hero: id, card picture, stat sheet and template.</summary>
public sealed class MainPlayerInfo
{
    public string ID = "";
    public Texture2D? icon;
    public UnitDefination thisHeroDefination = new();
    public GameObject playerObj = null!;
}
