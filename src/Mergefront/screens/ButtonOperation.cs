using System.Reflection;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront;

/// <summary>
/// Binds a button to the operation a tap calls, by name, the way the pages describe their
/// buttons: an operation of <see cref="UIButton"/> (most of them), or else a public operation
/// without arguments of the nearest page controller above the button (the home page's
/// <c>CloseMergeTutorial</c>, say). The name is resolved once, when the button wakes; a name
/// that resolves to nothing is a mistake in the page's description and fails loudly.
/// </summary>
public sealed class ButtonOperation : Behaviour
{
    public string operation = "";

    [NoClone] private Action? call;

    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        call = Resolve() ?? throw new InvalidOperationException($"button '{Name}' names the operation '{operation}', which nothing above it offers");
        button.OnClick.AddListener(() => call?.Invoke());
    }

    /// <summary>What a tap calls, or null when the name resolves to nothing.</summary>
    internal Action? Resolve()
    {
        if (UIButton.Has(operation))
        {
            string op = operation;
            return () => UIButton.Run(op);
        }
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.GetComponents<Behaviour>())
            {
                var m = MethodOf(c.GetType(), operation);
                if (m is not null) return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            }
        }
        return null;
    }

    private static MethodInfo? MethodOf(Type type, string name)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (m is not null && m.ReturnType != typeof(void)) m = null;
                methods[(type, name)] = m;
            }
            return m;
        }
    }
}
