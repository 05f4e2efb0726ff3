using System.Collections;
using Mergefront.Content;
using Mergefront.Engine;

namespace Mergefront.Services;

/// <summary>
/// The permission side of the platform: whether a permission is granted, a request for it, and
/// whether the player refused it for good. Answers to a request arrive as messages to the scene
/// object named "NativeActivity".
/// </summary>
public interface INativePermissions
{
    bool HasPermission(string permission);

    void RequestPermission(string permission);

    bool IsPermissionDeniedForever(string permission);
}

/// <summary>
/// The permission dialog of this machine: a desktop has no storage permission to ask for, so the
/// answer is the one the content settings choose. A grant holds for the rest of the run, and so
/// does a refusal for good; a refusal once is given again at every request. The answer comes a
/// frame after the request, as a platform dialog's would.
/// </summary>
public sealed class LocalPermissionDialog : INativePermissions
{
    private readonly PermissionAnswer answer;
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);

    public LocalPermissionDialog(PermissionAnswer answer) => this.answer = answer;

    public bool HasPermission(string permission) => granted.Contains(permission);

    public bool IsPermissionDeniedForever(string permission) => refused.Contains(permission);

    public void RequestPermission(string permission)
    {
        var target = NativeActivity.Find();
        if (target is null) return;
        target.StartCoroutine(AnswerNextFrame(target, permission));
    }

    private IEnumerator AnswerNextFrame(NativeActivity target, string permission)
    {
        yield return null;
        switch (answer)
        {
            case PermissionAnswer.Granted:
                granted.Add(permission);
                target._OnPermissionGranted(permission);
                break;
            case PermissionAnswer.DeniedForever:
                refused.Add(permission);
                target._OnPermissionDeniedForever(permission);
                break;
            default:
                target._OnPermissionDeniedOnce(permission);
                break;
        }
    }
}

/// <summary>
/// The bridge to the platform's permission side. Its object is named "NativeActivity" so the
/// platform can find it; each answer it receives is raised as an event carrying the permission.
/// </summary>
public sealed class NativeActivity : Behaviour
{
    public const string ObjectName = "NativeActivity";

    public static NativeActivity? Instance;

    /// <summary>The platform side in use; the local dialog is put in place by the scene.</summary>
    public static INativePermissions? Platform;

    public event Action<string>? OnPermissionGranted;
    public event Action<string>? OnPermissionDeniedOnce;
    public event Action<string>? OnPermissionDeniedForever;

    protected override void Awake()
    {
        if (!Instance) Instance = this;
        GameObject.Name = ObjectName;
    }

    /// <summary>The scene object the platform's answers go to.</summary>
    public static NativeActivity? Find()
    {
        foreach (var n in World.Current.FindObjectsOfType<NativeActivity>())
            if (n.GameObject.Name == ObjectName) return n;
        return null;
    }

    public static bool IsPermitted(string permission) => Platform is not null && Platform.HasPermission(permission);

    public static void RequestPremission(string permission) => Platform?.RequestPermission(permission);

    public static bool IsPermissionDeniedForever(string permission) => Platform is not null && Platform.IsPermissionDeniedForever(permission);

    public void _OnPermissionGranted(string permission) => OnPermissionGranted?.Invoke(permission);

    public void _OnPermissionDeniedOnce(string permission) => OnPermissionDeniedOnce?.Invoke(permission);

    public void _OnPermissionDeniedForever(string permission) => OnPermissionDeniedForever?.Invoke(permission);
}
