/*
 * Turns battle records and run summaries into one HTML string, a section per policy. Html works
 * out lists with one entry per level or per run and passes them to Bars and Lines, which draw over
 * the canvas that Frame opens and then close it. Tries supplies both the battles-to-pass chart and
 * the worst count in the table. NaN stands for a level with no data, so it has to be filtered out
 * before a maximum is taken or a shape is drawn.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Mergefront.Autoplay;

/// <summary>
/// The balance report: one self-contained HTML page (inline SVG, no scripts, no fonts to fetch)
/// with, for every policy in the lines given, the win rate per level over the runs, the battles
/// each level took to pass, the coins over the battles of every run, and a table of the runs.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// SVG coordinates need a point as decimal mark; under a culture that writes 12,5 the shapes
    /// would break.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private static readonly string[] Palette = ["#1f77b4", "#d62728", "#2ca02c", "#9467bd", "#ff7f0e", "#17becf", "#8c564b", "#e377c2", "#7f7f7f", "#bcbd22"];

    public static string Html(IReadOnlyList<BattleRecord> battles, IReadOnlyList<RunSummary> runs)
    {
        var b = new StringBuilder();
        b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Mergefront balance report</title>\n<style>")
         .Append("body{font-family:sans-serif;margin:24px;color:#222;background:#fff}h1{font-size:22px}h2{font-size:18px;margin-top:28px}")
         .Append("table{border-collapse:collapse;font-size:13px}td,th{border:1px solid #ccc;padding:3px 8px;text-align:right}")
         .Append("svg{display:block;margin:8px 0 16px}.note{color:#555;font-size:13px}</style></head><body>\n")
         .Append("<h1>Mergefront balance report</h1>\n");
        // Both inputs are searched, so a policy that has only run summaries still gets its
        // section. Distinct keeps the first-seen order, battles ahead of runs.
        var policies = battles.Select(x => x.Policy).Concat(runs.Select(r => r.Policy)).Distinct().ToList();
        if (policies.Count == 0) b.Append("<p>No battles were recorded.</p>\n");
        foreach (var policy in policies)
        {
            var mine = battles.Where(x => x.Policy == policy).ToList();
            var seeds = mine.Select(x => x.Seed).Distinct().OrderBy(s => s).ToList();
            b.Append("<h2>Policy ").Append(Esc(policy)).Append(": ").Append(seeds.Count.ToString(C)).Append(" run(s), ")
             .Append(mine.Count.ToString(C)).Append(" battles</h2>\n");
            // Max throws on an empty sequence, hence the 0 for a policy without battles.
            int top = mine.Count == 0 ? 0 : mine.Max(x => x.Level);
            // Starts at 0 so that an index in the lists below equals the level number.
            var levels = Enumerable.Range(0, top + 1).ToList();

            var winRate = levels.Select(l =>
            {
                var at = mine.Where(x => x.Level == l).ToList();
                // The cast avoids integer division: 3 wins in 4 give 0.75, shown as 75%. NaN tells
                // a level never fought from one always lost, which is 0.
                return at.Count == 0 ? double.NaN : at.Count(x => x.Won) / (double)at.Count;
            }).ToList();
            b.Append("<p class=\"note\">Win rate per level: battles won of battles fought at that level, over all runs.</p>\n");
            b.Append(Bars(levels, winRate, null, 1.0, "win rate", v => v.ToString("0%", C)));

            var tries = Tries(mine);
            var mean = levels.Select(l => tries.TryGetValue(l, out var t) ? t.Average() : double.NaN).ToList();
            var most = levels.Select(l => tries.TryGetValue(l, out var t) ? t.Max() : double.NaN).ToList();
            // The axis reaches at least 5, so a worst level of 3 tries still leaves headroom while
            // 12 stretches it to 12. If no level was passed, the default of 1 keeps Max from
            // throwing.
            double triesTop = Math.Max(5, most.Where(v => !double.IsNaN(v)).DefaultIfEmpty(1).Max());
            b.Append("<p class=\"note\">Battles needed to pass each level: bar the mean over the runs that passed it, dot the most.</p>\n");
            b.Append(Bars(levels, mean, most, triesTop, "battles", v => v.ToString("0.#", C)));

            b.Append("<p class=\"note\">Coins on the home screen after every battle, one line per run (seed).</p>\n");
            b.Append(Lines(seeds.Select(s => (s, mine.Where(x => x.Seed == s).OrderBy(x => x.Battle).Select(x => (double)x.CoinsAfter).ToList())).ToList()));

            var mineRuns = runs.Where(r => r.Policy == policy).OrderBy(r => r.Seed).ToList();
            if (mineRuns.Count > 0)
            {
                b.Append("<table><tr><th>seed</th><th>level reached</th><th>battles</th><th>wins</th><th>losses</th><th>most tries</th><th>wall s</th><th>stopped</th></tr>\n");
                foreach (var r in mineRuns)
                {
                    var t = Tries(mine.Where(x => x.Seed == r.Seed).ToList());
                    // Counts passed levels only, so a level the run got stuck on does not show
                    // here; 0 means none was passed.
                    int worst = t.Count == 0 ? 0 : t.Values.Max(v => v.Max());
                    b.Append("<tr><td>").Append(r.Seed.ToString(C)).Append("</td><td>").Append(r.LevelReached.ToString(C)).Append("</td><td>")
                     .Append(r.Battles.ToString(C)).Append("</td><td>").Append(r.Wins.ToString(C)).Append("</td><td>").Append(r.Losses.ToString(C))
                     .Append("</td><td>").Append(worst.ToString(C)).Append("</td><td>").Append(r.WallSeconds.ToString("0.#", C)).Append("</td><td>")
                     .Append(Esc(r.Stopped ?? "")).Append("</td></tr>\n");
                }
                b.Append("</table>\n");
            }
        }
        b.Append("</body></html>\n");
        return b.ToString();
    }

    /// <summary>Per level, the battles each run took to pass it (runs that never passed it are left out).</summary>
    public static Dictionary<int, List<int>> Tries(IReadOnlyList<BattleRecord> battles)
    {
        var r = new Dictionary<int, List<int>>();
        // Policy and seed together identify a run, so the same seed under two policies counts as
        // two.
        foreach (var run in battles.GroupBy(x => (x.Policy, x.Seed)))
            foreach (var level in run.GroupBy(x => x.Level))
            {
                var ordered = level.OrderBy(x => x.Battle).ToList();
                // The position is within this level's battles: lost, lost, won gives index 2,
                // stored as 3 tries. Battles after the first win do not count.
                int first = ordered.FindIndex(x => x.Won);
                if (first < 0) continue;
                if (!r.TryGetValue(level.Key, out var list)) r[level.Key] = list = new List<int>();
                list.Add(first + 1);
            }
        return r;
    }

    /// <summary>
    /// Pixels of the canvas and its margins, leaving a plot of 1028 by 210 that Bars, Lines and
    /// Frame must agree on.
    /// </summary>
    private const int Width = 1100, Height = 260, Left = 56, Right = 16, Top = 14, Bottom = 36;

    /// <summary>
    /// The lists run parallel by index, and yMax must be above zero because heights are divided by
    /// it.
    /// </summary>
    private static string Bars(IReadOnlyList<int> levels, IReadOnlyList<double> values, IReadOnlyList<double>? dots, double yMax, string yName, Func<double, string> shown)
    {
        var s = Frame(yMax, yName, shown);
        int n = Math.Max(1, levels.Count);
        double w = (Width - Left - Right) / (double)n;
        for (int i = 0; i < levels.Count; i++)
        {
            double x = Left + i * w;
            if (!double.IsNaN(values[i]))
            {
                // SVG's y grows downwards, so a bar starts at its top: 0.75 of 1.0 is 157.5 high
                // and begins at 66.5.
                double h = values[i] / yMax * (Height - Top - Bottom);
                s.Append(F($"<rect x=\"{x + w * 0.15:0.#}\" y=\"{Height - Bottom - h:0.#}\" width=\"{w * 0.7:0.#}\" height=\"{h:0.#}\" fill=\"#4a7fc1\"><title>level {levels[i]}: {shown(values[i])}</title></rect>"));
            }
            if (dots is not null && !double.IsNaN(dots[i]))
                s.Append(F($"<circle cx=\"{x + w / 2:0.#}\" cy=\"{Height - Bottom - dots[i] / yMax * (Height - Top - Bottom):0.#}\" r=\"3.5\" fill=\"#d62728\"/>"));
            // Past 60 levels only multiples of 5 are labelled, to keep the numbers from
            // overlapping.
            if (levels.Count <= 60 || levels[i] % 5 == 0)
                s.Append(F($"<text x=\"{x + w / 2:0.#}\" y=\"{Height - Bottom + 14}\" font-size=\"10\" text-anchor=\"middle\">{levels[i]}</text>"));
        }
        s.Append(F($"<text x=\"{(Left + Width - Right) / 2}\" y=\"{Height - 4}\" font-size=\"12\" text-anchor=\"middle\">level number</text>"));
        return s.Append("</svg>\n").ToString();
    }

    private static string Lines(IReadOnlyList<(int seed, List<double> coins)> runs)
    {
        // The floor of 1 prevents a division by zero when every balance is 0.
        double yMax = Math.Max(1, runs.SelectMany(r => r.coins).DefaultIfEmpty(1).Max());
        // At least 2, because x positions divide by longest - 1.
        int longest = Math.Max(2, runs.Select(r => r.coins.Count).DefaultIfEmpty(2).Max());
        var s = Frame(yMax, "coins", v => v.ToString("0", C));
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        for (int k = 0; k < runs.Count; k++)
        {
            var (seed, coins) = runs[k];
            // Every run shares the scale of the longest, so shorter runs end further left. With 5
            // battles the second point is at 56 + 1028 / 4 = 313.
            var pts = string.Join(' ', coins.Select((v, i) => F($"{Left + i * plotW / (longest - 1):0.#},{Height - Bottom - v / yMax * plotH:0.#}")));
            string colour = Palette[k % Palette.Length];
            s.Append(F($"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"1.5\" points=\"{pts}\"><title>seed {seed}</title></polyline>"));
            s.Append(F($"<text x=\"{Width - Right - 4}\" y=\"{Top + 12 + 13 * k}\" font-size=\"11\" text-anchor=\"end\" fill=\"{colour}\">seed {seed}</text>"));
        }
        // Thins the labels to a step of longest / 20: 100 battles are marked 1, 6, 11 and so on,
        // fewer than 40 are all marked.
        for (int i = 0; i < longest; i += Math.Max(1, longest / 20))
            s.Append(F($"<text x=\"{Left + i * plotW / (longest - 1):0.#}\" y=\"{Height - Bottom + 14}\" font-size=\"10\" text-anchor=\"middle\">{i + 1}</text>"));
        s.Append(F($"<text x=\"{(Left + Width - Right) / 2}\" y=\"{Height - 4}\" font-size=\"12\" text-anchor=\"middle\">battle</text>"));
        return s.Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Returns the svg element still open; the caller appends its shapes, which paint over the
    /// grid, and must close it.
    /// </summary>
    private static StringBuilder Frame(double yMax, string yName, Func<double, string> shown)
    {
        var s = new StringBuilder();
        s.Append(F($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">"));
        s.Append(F($"<rect x=\"0\" y=\"0\" width=\"{Width}\" height=\"{Height}\" fill=\"#fafafa\"/>"));
        for (int g = 0; g <= 4; g++)
        {
            // Dividing by 4.0 keeps the fraction: the first line above the base lies 52.5 up, not
            // 52.
            double v = yMax * g / 4, y = Height - Bottom - (Height - Top - Bottom) * g / 4.0;
            s.Append(F($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Width - Right}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>"));
            s.Append(F($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" font-size=\"10\" text-anchor=\"end\">{shown(v)}</text>"));
        }
        s.Append(F($"<text x=\"12\" y=\"{Top + (Height - Top - Bottom) / 2}\" font-size=\"12\" text-anchor=\"middle\" transform=\"rotate(-90 12 {Top + (Height - Top - Bottom) / 2})\">{yName}</text>"));
        return s;
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is applied; a plain
    /// interpolated string would already have used the current one.
    /// </summary>
    private static string F(FormattableString f) => f.ToString(C);

    /// <summary>
    /// Policy names and stop reasons are free text, and markup characters in them would otherwise
    /// alter the page.
    /// </summary>
    private static string Esc(string s) => WebUtility.HtmlEncode(s);
}
