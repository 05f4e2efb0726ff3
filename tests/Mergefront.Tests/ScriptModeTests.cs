/*
 * Exercises the script language from parsing to running. Script.TryParse refuses a malformed text
 * as a whole, while a well-formed line that does not hold stops the ScriptRunner and is kept in
 * its Failure. ScriptHarness.Pass demands a run without failure, and Play hands back the runner so
 * that a test can look at the failure or the output. Malformed lines go straight to TryParse,
 * because Play itself asserts that parsing succeeds.
 */
using Mergefront.Scripting;

namespace Mergefront.Tests;

/// <summary>The script mode: what it accepts, how it fails, and a first session played through it.</summary>
[Collection("game")]
public sealed class ScriptModeTests
{
    [Fact]
    public void AFirstSessionBuysMergesAndUnlocksThroughTapsAndDrags()
    {
        // A fresh game starts with 2400 coins, so the purchase and the unlocked cell together cost
        // 400. Dragging cell 1 onto cell 2 merges the two: QUNIT_1 disappears and generation 1 is
        // stored for cell 2.
        var g = new GameFixture();
        ScriptHarness.Pass(g, """
            until page home
            tap BuyUnit
            drag 1 2
            tap UnlockCell
            until idle
            expect store VIRTUAL_CURRENCY == 2000
            expect store PURCHASE_COUNTER == 1
            expect store QUNIT_GEN_2 == 1
            expect store QUNIT_1 == absent
            expect store CELL_ID == 10
            expect page home
            """);
    }

    /// <summary>
    /// These lines are well formed and fail only when run. Cells 20 and 21, for instance, lie
    /// within the permitted 0 to 35, but no group stands on cell 20.
    /// </summary>
    [Theory]
    [InlineData("tap NoSuchOperation", "no button calls NoSuchOperation")]
    [InlineData("expect store VIRTUAL_CURRENCY == 7", "VIRTUAL_CURRENCY is 2400")]
    [InlineData("expect store NO_SUCH_KEY > 1", "NO_SUCH_KEY is absent")]
    [InlineData("expect page battle", "the page is home")]
    [InlineData("expect text NOTHING LIKE THIS", "no live widget shows \"NOTHING LIKE THIS\"")]
    [InlineData("drag 20 21", "no group stands on cell 20")]
    [InlineData("until page result 1", "after 1 s the page is home, not result")]
    public void AFailedLineStopsTheRunNamingTheLineAndWhatWasFound(string line, string found)
    {
        var g = new GameFixture();
        // The blank line counts, so the tested line is number 3 in the message.
        var r = ScriptHarness.Play(g, "until page home\n\n" + line + "\nexpect page home");
        Assert.Equal(ScriptRunner.ExitExpectationFailed, r.ExitCode);
        Assert.StartsWith($"script line 3 ({line}): ", r.Failure);
        Assert.Contains(found, r.Failure);
    }

    [Theory]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("tap", "tap needs one operation name")]
    [InlineData("drag 1 36", "drag needs two cells from 0 to 35")]
    [InlineData("wait -1", "wait needs SECONDS")]
    [InlineData("until page shop", "until page needs a page")]
    [InlineData("expect store KEY ~ 3", "OP one of")]
    [InlineData("expect store KEY < text", "compares numbers only")]
    [InlineData("key Banana", "key needs a key name")]
    [InlineData("screenshot /no/such/folder/x.png", "does not exist")]
    public void AMalformedLineIsRefusedBeforeAnythingRuns(string line, string problem)
    {
        Assert.False(Script.TryParse("# a comment\nwait 1\n" + line, out _, out string error));
        Assert.StartsWith("line 3: ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void DumpUiListsTheLiveButtonsWithTheirOperations()
    {
        var g = new GameFixture();
        var output = new StringWriter();
        var r = ScriptHarness.Play(g, "until page home\ndump ui", output: output);
        Assert.Null(r.Failure);
        // Empty entries are dropped because the text after a final line break would otherwise fail
        // the check that each line starts a JSON object.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"operation\":\"Play\"") && l.Contains("\"interactable\":true"));
        Assert.Contains(lines, l => l.Contains("\"operation\":\"BuyUnit\""));
        Assert.All(lines, l => Assert.StartsWith("{\"name\":", l));
    }

    [Fact]
    public void ACameraDragAcrossTheScreenReachesTheWholeFormationAndANewTouchDoesNotJump()
    {
        var g = new GameFixture();
        var rig = g.Registry.cameraController;
        ScriptHarness.Pass(g, "until page home\ncamera-drag -1");
        // The second drag pushes on past the end and the value stays at 1. The third then gives 1
        // - 0.25 = 0.75, so the excess was not remembered and the new touch moved on from where
        // the camera stood.
        Assert.Equal(1f, rig.camDirecInput, 2);
        ScriptHarness.Pass(g, "camera-drag -0.5");
        Assert.Equal(1f, rig.camDirecInput, 2);
        ScriptHarness.Pass(g, "camera-drag 0.25");
        Assert.InRange(rig.camDirecInput, 0.74f, 0.76f);
    }
}
