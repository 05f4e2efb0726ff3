namespace Mergefront.Engine.Tests.StorageTests;

/// <summary>Timers that only go off when the test says so, on the test's own thread.</summary>
internal sealed class ManualTimers : TimeProvider
{
    private readonly List<Timer> _timers = new();

    public bool AnyArmed => _timers.Exists(t => t.Armed);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(callback, state);
        timer.Change(dueTime, period);
        _timers.Add(timer);
        return timer;
    }

    /// <summary>Lets every armed timer go off once, as if its time had come.</summary>
    public void FireArmed()
    {
        foreach (Timer timer in _timers.ToArray())
        {
            if (timer.Armed)
            {
                timer.Fire();
            }
        }
    }

    private sealed class Timer(TimerCallback callback, object? state) : ITimer
    {
        public bool Armed { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Armed = dueTime != Timeout.InfiniteTimeSpan;
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => Armed = false;

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
