using Mergefront.Engine;

namespace Mergefront;

/// <summary>The trophy road panel over the home page: the coming levels' rewards in four boxes.</summary>
public sealed class TrophyRoadViews : Behaviour
{
    /// <summary>Fills the four boxes from the level list and the stored reward history.</summary>
    public void InitializeAllTrophyBox() { }
}
