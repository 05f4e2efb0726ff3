using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>The "+coins" label over a fallen enemy.</summary>
public sealed class CoinFloat : Behaviour
{
    public Text? coin;

    protected override void OnEnable()
    {
        var levels = Controller.self ? Controller.self.levelController : null;
        if (coin && levels) coin.Value = "+" + levels.currentLevelOnKillCoin;
        Transform.Rotation = Quat.LookRotation(Vector3.UnitZ, Vector3.UnitY);
    }
}
