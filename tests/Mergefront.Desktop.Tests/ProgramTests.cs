/*
 * Runs the whole program and judges it from outside by exit code, printed lines and the files in
 * its data folder. Most tests call Program.Run in this process through the Run helper; those that
 * need a second copy or a missing display use ChildProgram, which gives a separate process. Across
 * the tests 0 means a normal end, 1 a window that cannot be opened, 2 a wrong command line and 3 a
 * data folder already in use.
 */
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Desktop.Tests;

/// <summary>The program as a whole: exit codes, what it prints, the data folder it keeps.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Gives the program string writers for its two outputs, so a test can look at each one
    /// separately after the run.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var option in new[] { "--data-dir <DIR>", "--seed <N>", "--window <WxH>", "--headless", "--frames <N>", "--screenshot <FILE>", "--script <FILE>", "--ads <MODE>", "--offline", "--stats", "--help" })
            Assert.Contains(option, stdout);
    }

    [Theory]
    [InlineData("--nope", "unknown option '--nope'")]
    [InlineData("--window", "--window needs a value")]
    public void AWrongCommandLinePrintsOneLineAndExitsTwo(string arg, string line)
    {
        var (code, stdout, stderr) = Run(arg);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Single fails if stderr holds more than one line, and the split drops whatever follows in
        // brackets, so only the message itself is compared.
        Assert.Equal($"mergefront: {line}", stderr.TrimEnd().Split('\n').Single().Split(" (")[0]);
    }

    [Fact]
    public void AHeadlessRunKeepsItsSettingsAndLogInTheDataFolder()
    {
        using var dir = new TempFolder();
        var (code, _, stderr) = Run("--headless", "--frames", "3", "--data-dir", dir.Path);
        Assert.Equal(0, code);
        Assert.True(File.Exists(dir.File("settings.db")));
        // Single also requires that one run makes exactly one log file.
        string log = File.ReadAllText(Directory.GetFiles(dir.File("logs")).Single());
        Assert.Contains("mergefront started (headless", log);
        Assert.Contains("frame limit reached after 3 frames", log);
        Assert.Contains("frame limit reached after 3 frames", stderr);
        // the lock was given back: the folder can be opened again
        using var again = new SqliteSettingsStore(dir.Path);
    }

    [Fact]
    public void TheGamePlaysOnAStoreItCannotReadSaysSoOnceAndLeavesItAlone()
    {
        using var dir = new TempFolder();
        // A folder where the database file belongs makes the store unreadable, and the note inside
        // it shows later whether anything was touched.
        Directory.CreateDirectory(dir.File("settings.db"));
        File.WriteAllText(dir.File("settings.db/notes.txt"), "not a database");

        var (code, _, stderr) = Run("--headless", "--frames", "3", "--data-dir", dir.Path);

        Assert.Equal(0, code);
        // Exactly one line may mention the settings, so a warning repeated on each frame would
        // fail here.
        string line = Assert.Single(stderr.Split('\n'), l => l.Contains("settings"));
        Assert.Contains("cannot be read: settings.db is a folder, not a file", line);
        Assert.Equal("not a database", File.ReadAllText(dir.File("settings.db/notes.txt")));
        // Setting aside is for damaged files; a folder must stay where it is, under its own name.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void TheGameSetsADamagedStoreAsideByteForByteAndStartsAfresh()
    {
        using var dir = new TempFolder();
        // The first 16 bytes are those of a real SQLite file, so checking the signature alone
        // would not reveal the damage.
        byte[] damaged = "SQLite format 3\0 then nothing that makes sense"u8.ToArray();
        File.WriteAllBytes(dir.File("settings.db"), damaged);

        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dir.Path).Code);

        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.db.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Opening the store again after the run shows that a working one replaced the damaged
        // file, and ABS_START shows that the game wrote to it.
        using var store = new SqliteSettingsStore(dir.Path);
        Assert.Equal(SaveState.Saved, store.SaveState);
        Assert.Equal(1, store.GetInt("ABS_START"));
    }

    [Fact]
    public void TheSeedMakesTheGamesRandomNumbersRepeatable()
    {
        // the game draws while it plays, so the same seed on the same start must leave the source at the same place
        using var dir = new TempFolder();
        // Each run gets an empty folder of its own, because a second run in the first folder would
        // continue from saved state and might draw a different number of times.
        using var other = new TempFolder();
        Assert.Equal(0, Run("--headless", "--frames", "5", "--seed", "1234", "--data-dir", dir.Path).Code);
        // Rng is static, so its state outlives Run. The next value is read before the following
        // run seeds it again; equal values mean that both runs left the sequence at the same
        // place.
        float first = Rng.Value;
        Assert.Equal(0, Run("--headless", "--frames", "5", "--seed", "1234", "--data-dir", other.Path).Code);
        Assert.Equal(first, Rng.Value);
        using var third = new TempFolder();
        Assert.Equal(0, Run("--headless", "--frames", "5", "--seed", "99", "--data-dir", third.Path).Code);
        Assert.NotEqual(first, Rng.Value);
    }

    [Fact]
    public void ASecondProgramOnTheSameDataFolderIsTurnedAwayWithOneLine()
    {
        using var dir = new TempFolder();
        // This process holds the folder's lock until the block ends, so the child must be started
        // inside it and the third run after it.
        using (new SqliteSettingsStore(dir.Path)) // the first copy, running
        {
            var second = ChildProgram.Run("--headless", "--frames", "1", "--data-dir", dir.Path);
            Assert.Equal(3, second.ExitCode);
            var line = Assert.Single(second.StderrLines);
            Assert.Contains("Another Mergefront is already running", line);
            Assert.Equal("", second.Stdout);
        }
        // and once the first has gone, the folder is free again
        var third = ChildProgram.Run("--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.Equal(0, third.ExitCode);
    }

    [Fact]
    public void WithoutADisplayTheWindowedProgramSaysSoAndFails()
    {
        using var dir = new TempFolder();
        // Without --headless the program has to ask for a window, which the child's environment
        // cannot give. The result is exit code 1 and a single line, not a stack trace.
        var r = ChildProgram.Run(withoutDisplay: true, "--frames", "1", "--data-dir", dir.Path);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window", Assert.Single(r.StderrLines));
    }
}
