namespace Mergefront.Engine.Services;

/// <summary>The local date and time, as the game sees it (anything that counts days, log lines, file stamps).</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands still until told to move, for tests.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The clock the game reads; tests may swap in a <see cref="ManualClock"/>.</summary>
public static class Clock
{
    private static IClock _source = SystemClock.Instance;

    /// <summary>Where the time comes from. Setting null goes back to the system clock.</summary>
    public static IClock Source
    {
        get => Volatile.Read(ref _source);
        set => Volatile.Write(ref _source, value ?? SystemClock.Instance);
    }

    public static DateTime Now => Source.Now;
}
