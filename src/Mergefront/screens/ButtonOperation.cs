using System.Globalization;
using System.Reflection;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// Binds a button to the operation a tap calls, by name, the way the pages describe their
/// buttons: an operation of <see cref="UIButton"/> (most of them), or else a public operation of
/// the nearest controller on the button or above it (the home page's <c>CloseMergeTutorial</c>, a
/// hero card's <c>Select</c>). An operation may take one argument, written in the page's
/// description beside its name (<c>ShowNextPlayer</c> with true or false). The name is resolved
/// once, when the button wakes; a name that resolves to nothing is a mistake in the page's
/// description and fails loudly.
/// </summary>
public sealed class ButtonOperation : Behaviour
{
    public string operation = "";
    /// <summary>The argument of an operation that takes one (a bool, a whole number or a text); empty for none.</summary>
    public string argument = "";

    [NoClone] private Action? call;

    private static readonly Dictionary<(Type, string, bool), MethodInfo?> methods = new();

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
        bool withArgument = argument.Length > 0;
        if (!withArgument && UIButton.Has(operation))
        {
            string op = operation;
            return () => UIButton.Run(op);
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.GetComponents<Behaviour>())
            {
                if (c is ButtonOperation || c is Button) continue;
                var m = MethodOf(c.GetType(), operation, withArgument);
                if (m is null) continue;
                if (!withArgument) return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
                object? value = Parse(m.GetParameters()[0].ParameterType, argument);
                if (value is null) return null;
                var target = c;
                return () => m.Invoke(target, [value]);
            }
        }
        return null;
    }

    private static object? Parse(Type type, string text)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(bool)) return bool.TryParse(text, out bool b) ? b : null;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : null;
        return null;
    }

    private static MethodInfo? MethodOf(Type type, string name, bool withArgument)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((type, name, withArgument), out var m))
            {
                m = null;
                foreach (var candidate in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (candidate.Name != name || candidate.ReturnType != typeof(void)) continue;
                    var ps = candidate.GetParameters();
                    if (withArgument ? ps.Length == 1 : ps.Length == 0) { m = candidate; break; }
                }
                methods[(type, name, withArgument)] = m;
            }
            return m;
        }
    }
}
