/*
 * Turns the text of a script into checked commands before any of them is played. TryParse splits
 * the text into lines and hands the words of each to TryLine, which picks a verb, checks the words
 * with the Is... predicates and keeps only the arguments that verb needs. The checks matter later:
 * ScriptRunner reads arguments through Float and Int, which parse again and throw on a bad word,
 * so a ScriptLine made by other means must keep the same rules. Line is the way in for a single
 * command and throws where TryParse reports.
 */
using System.Globalization;
using Mergefront.Core;

namespace Mergefront.Scripting;

/// <summary>What a script line asks for.</summary>
public enum ScriptVerb
{
    Tap, TapAt, Drag, DragToBarracks, DragCard, TapCard, CameraDrag, Key, Stick,
    Wait, UntilPage, UntilIdle,
    ExpectStore, ExpectPage, ExpectText, ExpectPopup,
    Screenshot, DumpUi,
}

/// <summary>One command of a script: its verb, its words after the verb, and the line it came from.</summary>
public sealed record ScriptLine(int Number, string Source, ScriptVerb Verb, IReadOnlyList<string> Args)
{
    /// <summary>
    /// Throws on a word that is no number, so it relies on TryLine having checked it. The invariant
    /// culture keeps '.' the decimal point whatever the machine's settings, as in IsNumber and
    /// IsSeconds.
    /// </summary>
    public float Float(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
    public int Int(int i) => int.Parse(Args[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    /// <summary>The words from <paramref name="i"/> on, as they were written.</summary>
    public string Rest(int i) => string.Join(' ', Args.Skip(i));
}

/// <summary>A script that read cleanly, or the one line that did not.</summary>
public sealed record Script(IReadOnlyList<ScriptLine> Lines)
{
    /// <summary>The page names a script may wait for or expect.</summary>
    public static readonly IReadOnlyList<string> Pages = ["home", "battle", "result", "upgrade"];

    /// <summary>
    /// ExpectStore takes an operator it does not list to mean &gt;= between numbers, so one added
    /// here needs its own arm there.
    /// </summary>
    public static readonly IReadOnlyList<string> Comparisons = ["==", "!=", "<", "<=", ">", ">="];

    /// <summary>
    /// Reads a script: one command a line; blank lines and lines starting with '#' are skipped.
    /// Every line is checked before anything runs; the first bad one is the error, naming its
    /// line number and what is wrong.
    /// </summary>
    public static bool TryParse(string text, out Script? script, out string error)
    {
        var lines = new List<ScriptLine>();
        script = null;
        error = "";
        var raw = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            // Trimming first makes an indented '#' line a comment too. A '#' after a command is
            // not a comment but one of its words.
            string src = raw[i].Trim();
            if (src.Length == 0 || src.StartsWith('#')) continue;
            // Only spaces part words, and runs of them collapse, so Rest gives back text with
            // single spaces.
            var words = src.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!TryLine(i + 1, src, words, out var line, out string problem))
            {
                error = $"line {i + 1}: {problem}: {src}";
                return false;
            }
            lines.Add(line!);
        }
        // Set only once all lines have passed, so a failed read leaves it null. Text without
        // commands succeeds with an empty list.
        script = new Script(lines);
        return true;
    }

    /// <summary>One command written as a script line would be; a line that does not read is a caller's mistake.</summary>
    public static ScriptLine Line(string text)
    {
        // Blank or commented text parses but holds no command, and text with a line break can hold
        // two; error is empty in both cases, hence the second message.
        if (!TryParse(text, out var script, out string error) || script!.Lines.Count != 1)
            throw new ArgumentException(error.Length > 0 ? error : $"not one command: {text}", nameof(text));
        return script.Lines[0];
    }

    /// <summary>
    /// Cases are tried from the top, so those with a condition must stay above the bare case of the
    /// same word, which only gives the error. There is at least one word, as blank lines were
    /// skipped.
    /// </summary>
    private static bool TryLine(int number, string src, string[] w, out ScriptLine? line, out string problem)
    {
        line = null;
        problem = "";
        string head = w[0];
        ScriptVerb verb;
        string[] args;
        switch (head)
        {
            // Comes before the general tap, so "card" is never taken for an operation: "tap card
            // 2" gives TapCard with [2].
            case "tap" when w.Length >= 2 && w[1] == "card":
                if (w.Length != 3 || !IsCount(w[2])) { problem = "tap card needs the card's number, counted from 0 (tap card N)"; return false; }
                verb = ScriptVerb.TapCard; args = w[2..]; break;
            case "tap" when w.Length is 2 or 3:
                verb = ScriptVerb.Tap; args = w[1..]; break;
            case "tap":
                problem = "tap needs one operation name and, for an operation that takes one, its argument (tap OPERATION [ARG])"; return false;
            case "tap-at":
                if (w.Length != 3 || !IsNumber(w[1]) || !IsNumber(w[2])) { problem = "tap-at needs X Y in reference pixels"; return false; }
                verb = ScriptVerb.TapAt; args = w[1..]; break;
            // The range end is exclusive, so "drag 7 barracks" keeps just [7]. A bad cell falls
            // through to the plain drag case and gets its message.
            case "drag" when w.Length == 3 && IsCell(w[1]) && w[2] == "barracks":
                verb = ScriptVerb.DragToBarracks; args = w[1..2]; break;
            case "drag" when w.Length >= 2 && w[1] == "card":
                if (w.Length != 4 || !IsCount(w[2]) || !IsCell(w[3])) { problem = "drag card needs the card's number and a cell (drag card N CELL)"; return false; }
                verb = ScriptVerb.DragCard; args = w[2..]; break;
            case "drag":
                if (w.Length != 3 || !IsCell(w[1]) || !IsCell(w[2])) { problem = "drag needs two cells from 0 to 35 (drag CELL CELL, drag CELL barracks, drag card N CELL)"; return false; }
                verb = ScriptVerb.Drag; args = w[1..]; break;
            case "camera-drag":
                if (w.Length != 2 || !IsNumber(w[1])) { problem = "camera-drag needs DX in viewport widths"; return false; }
                verb = ScriptVerb.CameraDrag; args = w[1..]; break;
            case "key":
                // Enum.TryParse also accepts digits as a raw enum value, so IsNumber turns down
                // words like "27". Names match in any letter case.
                if (w.Length != 2 || !Enum.TryParse<Engine.Key>(w[1], true, out _) || IsNumber(w[1])) { problem = "key needs a key name (Escape, Space, A, ...)"; return false; }
                verb = ScriptVerb.Key; args = w[1..]; break;
            case "stick":
                if (w.Length != 4 || !IsNumber(w[1]) || !IsNumber(w[2]) || !IsSeconds(w[3])) { problem = "stick needs X Y SECONDS"; return false; }
                verb = ScriptVerb.Stick; args = w[1..]; break;
            case "wait":
                if (w.Length != 2 || !IsSeconds(w[1])) { problem = "wait needs SECONDS of game time"; return false; }
                verb = ScriptVerb.Wait; args = w[1..]; break;
            case "until" when w.Length >= 2 && w[1] == "page":
                // The timeout becomes the second argument: "until page battle 45" gives [battle,
                // 45]. When it is left out, Execute supplies its own.
                if (w.Length is < 3 or > 4 || !Pages.Contains(w[2]) || (w.Length == 4 && !IsSeconds(w[3])))
                {
                    problem = "until page needs a page (home, battle, result, upgrade) and an optional timeout in seconds"; return false;
                }
                verb = ScriptVerb.UntilPage; args = w[2..]; break;
            case "until" when w.Length >= 2 && w[1] == "idle":
                if (w.Length is > 3 || (w.Length == 3 && !IsSeconds(w[2]))) { problem = "until idle takes an optional timeout in seconds"; return false; }
                verb = ScriptVerb.UntilIdle; args = w[2..]; break;
            case "until":
                problem = "until needs 'page NAME [TIMEOUT]' or 'idle'"; return false;
            case "expect" when w.Length >= 2 && w[1] == "store":
                // KEY and VALUE are one word each, so a value with a space in it makes too many
                // words.
                if (w.Length != 5 || !Comparisons.Contains(w[3])) { problem = "expect store needs KEY OP VALUE (OP one of == != < <= > >=)"; return false; }
                // This also limits the word "absent" to == and !=, which ExpectStore relies on.
                if (w[3] is not ("==" or "!=") && !IsNumber(w[4])) { problem = $"{w[3]} compares numbers only"; return false; }
                verb = ScriptVerb.ExpectStore; args = w[2..]; break;
            case "expect" when w.Length >= 2 && w[1] == "page":
                if (w.Length != 3 || !Pages.Contains(w[2])) { problem = "expect page needs one of home, battle, result, upgrade"; return false; }
                verb = ScriptVerb.ExpectPage; args = w[2..]; break;
            case "expect" when w.Length >= 3 && w[1] == "text":
                verb = ScriptVerb.ExpectText; args = w[2..]; break;
            case "expect" when w.Length >= 3 && w[1] == "popup":
                verb = ScriptVerb.ExpectPopup; args = w[2..]; break;
            case "expect":
                problem = "expect needs 'store KEY OP VALUE', 'page NAME', 'text TEXT' or 'popup TEXT'"; return false;
            case "screenshot":
                if (w.Length != 2) { problem = "screenshot needs one file name"; return false; }
                // Checked while reading, so a missing folder stops the script before its first
                // command. A relative name is resolved against the current directory.
                string? folder = Path.GetDirectoryName(Path.GetFullPath(w[1]));
                if (folder is null || !Directory.Exists(folder)) { problem = $"the folder of {w[1]} does not exist"; return false; }
                verb = ScriptVerb.Screenshot; args = w[1..]; break;
            case "dump" when w.Length == 2 && w[1] == "ui":
                verb = ScriptVerb.DumpUi; args = []; break;
            default:
                problem = $"unknown command '{head}'"; return false;
        }
        line = new ScriptLine(number, src, verb, args);
        return true;
    }

    /// <summary>
    /// NaN parses as a float, and a number too large, such as 1e50, parses to infinity; IsFinite
    /// turns both down.
    /// </summary>
    private static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v);

    /// <summary>
    /// NaN fails both comparisons and infinity the upper one, so neither passes. Zero is allowed;
    /// the limit is one day.
    /// </summary>
    private static bool IsSeconds(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0f && v <= 86400f;

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign or a decimal point fails and the count cannot
    /// be negative.
    /// </summary>
    private static bool IsCount(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < 1000;

    /// <summary>
    /// The limit follows CellCount, but the drag message spells out "0 to 35", so the two must
    /// change together.
    /// </summary>
    private static bool IsCell(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c >= 0 && c < LevelController.CellCount;
}
