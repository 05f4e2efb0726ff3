using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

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
