using System.Text.Json;
using Mergefront.Engine.Storage;

namespace Mergefront.Desktop.Tests;

public sealed class SubcommandTests
{
    private static (int Code, string Out, string Err) Run(string stdin, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e, new StringReader(stdin));
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void DumpPrintsEveryKeyOnceSortedWithItsType()
    {
        using var dir = new TempFolder();
        using (var s = new SqliteSettingsStore(dir.Path))
        {
            s.SetInt("b_int", -3);
            s.SetFloat("a_float", 2.5f);
            s.SetString("c_text", "say \"hi\"\n");
        }
        var r = Run("", "store", "dump", "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        var line = Assert.Single(r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["a_float", "b_int", "c_text"], keys);
        Assert.Equal(2.5, doc.RootElement.GetProperty("a_float").GetDouble());
        Assert.Equal(-3, doc.RootElement.GetProperty("b_int").GetInt32());
        Assert.Equal("say \"hi\"\n", doc.RootElement.GetProperty("c_text").GetString());
    }

    [Theory]
    [InlineData("n\n", false, true)]
    [InlineData("\n", false, true)]
    [InlineData("y\n", false, false)]
    [InlineData("", true, false)]
    public void ResetAsksFirstUnlessToldYes(string answer, bool yes, bool kept)
    {
        using var dir = new TempFolder();
        using (var s = new SqliteSettingsStore(dir.Path)) s.SetInt("VIRTUAL_CURRENCY", 2400);
        var args = yes ? new[] { "store", "reset", "--data-dir", dir.Path, "--yes" } : new[] { "store", "reset", "--data-dir", dir.Path };
        Assert.Equal(0, Run(answer, args).Code);
        using var after = new SqliteSettingsStore(dir.Path);
        Assert.Equal(kept, after.HasKey("VIRTUAL_CURRENCY"));
    }

    [Theory]
    [InlineData("store")]
    [InlineData("store", "wipe")]
    [InlineData("store", "dump", "--frames", "3")]
    [InlineData("simulate")]
    [InlineData("simulate", "--level", "x")]
    [InlineData("simulate", "--level", "0", "--army", "Wizard:0@1")]
    [InlineData("simulate", "--level", "0", "--army", "SwordMan:0@1,SwordMan:1@1")]
    [InlineData("simulate", "--level", "0", "--screenshot", "a.png")]
    public void BadSubcommandLinesAreRefusedWithOneLine(params string[] args)
    {
        var r = Run("", args);
        Assert.Equal(2, r.Code);
        Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", r.Out);
    }

    [Fact]
    public void SimulateLeavesTheStoredProgressAlone()
    {
        using var dir = new TempFolder();
        Assert.Equal(0, Run("", "--headless", "--frames", "3", "--data-dir", dir.Path).Code);
        string before = Run("", "store", "dump", "--data-dir", dir.Path).Out;
        var r = Run("", "simulate", "--level", "0", "--seed", "3", "--data-dir", dir.Path, "--max-seconds", "2");
        Assert.Equal(0, r.Code);
        using var doc = JsonDocument.Parse(r.Out.Trim());
        Assert.Equal(0, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("seed").GetInt32());
        Assert.Equal(before, Run("", "store", "dump", "--data-dir", dir.Path).Out);
    }
}
