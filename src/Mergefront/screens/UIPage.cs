using Mergefront.Engine;

namespace Mergefront.Screens;

/// <summary>
/// What a page's controller answers: "OnUIEnable" once when the page clone starts, and
/// "OnUIDisabling" when the page is about to be replaced; the page calls the callback with true
/// when it is ready to go (a page that never does blocks every later change).
/// </summary>
public interface IPageContract
{
    void OnUIEnable() { }

    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}

/// <summary>Marks a live page and delivers the page messages to every component of the page's object that answers them.</summary>
public sealed class UIPage : Behaviour
{
    /// <summary>The page has had its first frame: its controller has set it up.</summary>
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        foreach (var c in GameObject.GetComponents<IPageContract>()) c.OnUIEnable();
    }

    /// <summary>
    /// Sends "OnUIDisabling" to the components of <paramref name="page"/>; <paramref name="ready"/>
    /// runs once every one of them has answered (at once when none listens).
    /// </summary>
    public static void SendDisabling(GameObject page, Action<bool> ready)
    {
        var listeners = page.GetComponents<IPageContract>();
        if (listeners.Length == 0)
        {
            ready(true);
            return;
        }
        int waiting = listeners.Length;
        bool done = false;
        foreach (var c in listeners)
        {
            c.OnUIDisabling(_ =>
            {
                if (done || --waiting > 0) return;
                done = true;
                ready(true);
            });
        }
    }
}
