/*
 * Gives the navigation tests a world with a game loop, ways to spawn agents and run time, and
 * comparisons with a tolerance. A test makes a NavField, calls Spawn, then moves time on with
 * Seconds or TimeUntil at the fixed step Dt, and checks the outcome with the measuring helpers and
 * Near. Nothing moves between those calls, as time passes only when the loop is run.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Navigation;

/// <summary>A fresh world with a loop, and helpers to put agents on its ground and watch them.</summary>
internal sealed class NavField
{
    public const float Dt = 1f / 60f;

    public NavField()
    {
        World = new World();
        Loop = new GameLoop(World);
    }

    public World World { get; }
    public GameLoop Loop { get; }
    public NavigationSystem Nav => World.GetSystem<NavigationSystem>();
    public float Now => (float)Time.TimeAsDouble;

    /// <summary>
    /// No world is passed: the new object goes to the current one, which is that of the NavField
    /// made last. With two fields, spawn into the first before making the second.
    /// </summary>
    public NavMeshAgent Spawn(float x, float z, Action<NavMeshAgent>? setup = null, string name = "agent")
    {
        var go = new GameObject(name);
        // Set before the component is added, so the agent finds its starting place when it comes
        // to life; setup runs after that, on an agent already in place.
        go.Transform.Position = new Vector3(x, 0f, z);
        var agent = go.AddComponent<NavMeshAgent>();
        setup?.Invoke(agent);
        return agent;
    }

    public void Seconds(float s) => Loop.RunSeconds(s, Dt);

    /// <summary>Runs until the condition holds and returns the game time it took; fails after <paramref name="max"/> seconds.</summary>
    public float TimeUntil(Func<bool> condition, float max)
    {
        float start = Now;
        Assert.True(Loop.RunUntil(condition, max, Dt), $"did not happen within {max} s");
        // Time passes in steps of Dt, so the result can be about a frame later than the exact
        // moment; callers allow for this in their tolerances.
        return Now - start;
    }

    /// <summary>
    /// Drops the height: the Y of the result holds the world's Z.
    /// </summary>
    public static Vector2 Ground(NavMeshAgent a) => new(a.Transform.Position.X, a.Transform.Position.Z);

    public static float Yaw(NavMeshAgent a) => Quat.Yaw(a.Transform.Rotation);

    /// <summary>
    /// Looks at each pair once, on the ground plane. With fewer than two agents it returns
    /// float.MaxValue, so a check for a minimum gap would pass.
    /// </summary>
    public static float MinPairDistance(IReadOnlyList<NavMeshAgent> agents)
    {
        float min = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                min = MathF.Min(min, Vector2.Distance(Ground(agents[i]), Ground(agents[j])));
        return min;
    }
}

/// <summary>
/// The limits are inclusive, and a NaN fails because it compares false. For vectors the tolerance
/// is on the distance, not on each component: being off by 0.0008 in both X and Z is 0.00113 in all
/// and fails at 0.001.
/// </summary>
internal static class Near
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn), within some degrees.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual} ({angle}° apart)");
    }
}
