/*
 * Runs short scripts through the program and checks how each kind of ending is reported: 0 for a
 * pass or a clean quit, 2 for a script that cannot be read and 4 for a command that fails during
 * play. RunScript does the running, and two tests then open the store to see what was really
 * saved. They can do so because the program has closed it by the time Run returns.
 */
namespace Mergefront.Desktop.Tests;

/// <summary>The program's script mode: its exit codes and the one line it prints when a script stops.</summary>
public sealed class ScriptCommandTests
{
    /// <summary>
    /// The data folder is named but not created here, so a test can tell from its absence that the
    /// game did not start.
    /// </summary>
    private static (int Code, string Out, string Err) RunScript(TempFolder dir, string script)
    {
        string file = dir.File("session.txt");
        File.WriteAllText(file, script);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["--script", file, "--headless", "--data-dir", dir.File("data"), "--seed", "1"], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void APassingScriptExitsZeroAndLeavesItsChangesStored()
    {
        using var dir = new TempFolder();
        // Eight lines make the eight commands reported. From a starting balance of 2400, buying
        // the unit and unlocking the cell cost 400 together, and the drag leaves slot key 1
        // absent.
        var (code, stdout, stderr) = RunScript(dir, "until page home\ntap BuyUnit\ndrag 1 2\ntap UnlockCell\nuntil idle\nexpect store VIRTUAL_CURRENCY == 2000\nexpect store QUNIT_1 == absent\nexpect store QUNIT_GEN_2 == 1\n");
        Assert.True(code == 0, stderr);
        Assert.Contains("script passed: 8 commands", stdout);
        using var store = new Engine.Storage.SqliteSettingsStore(dir.File("data"));
        Assert.Equal(2000, store.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(1, store.GetInt("QUNIT_GEN_2"));
        Assert.Equal(10, store.GetInt("CELL_ID"));
    }

    [Fact]
    public void AnExpectationThatFailsExitsFourNamingTheLine()
    {
        using var dir = new TempFolder();
        // Lines are counted from 1. The failing command is a tap and not an expect, so exit code 4
        // covers any command that cannot be carried out.
        var (code, _, stderr) = RunScript(dir, "until page home\ntap NoSuchOperation\n");
        Assert.Equal(4, code);
        Assert.Contains("script line 2 (tap NoSuchOperation): no button calls NoSuchOperation", stderr);
    }

    [Fact]
    public void AMalformedLineExitsTwoBeforeTheGameStarts()
    {
        using var dir = new TempFolder();
        // The bad line comes after a good one, so a program that ran lines as it read them would
        // already have made the data folder.
        var (code, _, stderr) = RunScript(dir, "until page home\nfrobnicate\n");
        Assert.Equal(2, code);
        Assert.Contains("line 2: unknown command 'frobnicate'", stderr);
        Assert.False(Directory.Exists(dir.File("data")), "nothing may start before the script has been read");
    }

    [Fact]
    public void YesToTheExitQuestionQuitsCleanly()
    {
        using var dir = new TempFolder();
        // Were the last line reached, it would fail and give exit code 4, so a zero shows that
        // quitting dropped the rest of the script.
        var (code, _, stderr) = RunScript(dir, "until page home\nkey Escape\nuntil idle\ntap Submit\nwait 5\nexpect page battle\n");
        // the game quit before the last two lines: a clean stop, the store closed
        Assert.True(code == 0, stderr);
        Assert.Contains("the game quit", stderr);
        using var store = new Engine.Storage.SqliteSettingsStore(dir.File("data"));
        Assert.Equal(2400, store.GetInt("VIRTUAL_CURRENCY"));
    }
}
