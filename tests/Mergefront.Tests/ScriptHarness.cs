using Mergefront.Scripting;

namespace Mergefront.Tests;

/// <summary>Plays a script on a game fixture, one frame at a time, as the program does.</summary>
internal static class ScriptHarness
{
    /// <summary>Runs <paramref name="text"/> to its end (at most <paramref name="maxFrames"/> frames); returns the runner.</summary>
    public static ScriptRunner Play(GameFixture g, string text, int maxFrames = 60 * 600, TextWriter? output = null)
    {
        Assert.True(Script.TryParse(text, out var script, out string error), error);
        var runner = new ScriptRunner(g.World, script!, output ?? TextWriter.Null);
        for (int i = 0; i < maxFrames && runner.BeforeFrame(); i++) g.Frames(1);
        Assert.True(runner.Finished, "the script did not end");
        return runner;
    }

    /// <summary>Runs a script that must pass.</summary>
    public static void Pass(GameFixture g, string text)
    {
        var r = Play(g, text);
        Assert.True(r.Failure is null, r.Failure);
    }
}
