using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Presentation;

namespace Mergefront.Core;

/// <summary>
/// The registry every class reaches first: the seven scene-wide controllers. The first registry
/// of a scene registers itself when it is created; it runs before every other component.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Controller : Behaviour
{
    public static Controller? self;

    public GameController gameController = null!;
    public CameraController cameraController = null!;
    public LevelController levelController = null!;
    public MergeController mergeController = null!;
    public PlayerController playerController = null!;
    public InputController inputController = null!;
    public Puller pullerController = null!;

    protected override void Awake()
    {
        if (!self) self = this;
    }
}
