/*
 * Builds the whole page in one StringBuilder and returns it as a string: a fixed head, then either
 * a single line for an empty board or a table, then a footer with the time. Render keeps no state
 * and takes both the standings and the clock as arguments, so the page depends on its input alone.
 * Numbers and dates are formatted with the invariant culture, which keeps the server's own locale
 * out of them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using BibleQuiz.GameServices.Protocol;
using BibleQuiz.Server.Storage;

namespace BibleQuiz.Server.Api;

/// <summary>
/// The public leaderboard at <c>/</c>: the top 50 as plain HTML with the style inline and no script, so any
/// phone's browser shows it as it arrives. Names are the players' own text, always escaped and shown at most as
/// long as a new name may be.
/// </summary>
public static class LeaderboardPage
{
    /// <summary>
    /// Both the cut of the table and the number in the subtitle come from here, so they agree. A
    /// shorter list still says 50.
    /// </summary>
    public const int Rows = 50;

    /// <summary>Korea keeps no summer time, so a fixed offset tells the time the players read.</summary>
    static readonly TimeSpan Korea = TimeSpan.FromHours(9);

    /// <summary>
    /// Rows appear in the order given, with the rank each standing carries. Nothing here sorts or
    /// numbers them, so the caller has to pass them already ranked.
    /// </summary>
    public static string Render(IReadOnlyList<Standing> top, DateTimeOffset now)
    {
        var html = new StringBuilder(8 * 1024);
        // A raw literal without interpolation, so the braces of the CSS can stand as they are. A
        // value put in here would need the $$ form; the lines with values are appended separately
        // below.
        html.Append("""
            <!doctype html>
            <html lang="ko">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>성경 퀴즈 랭킹</title>
            <style>
            :root { color-scheme: light; }
            body { margin: 0; background: #FAF7F0; color: #2B2A33; font: 17px/1.5 "Noto Sans KR", "Noto Sans CJK KR", "NanumGothic", "Nanum Gothic", "Apple SD Gothic Neo", "Malgun Gothic", sans-serif; }
            main { max-width: 640px; margin: 0 auto; padding: 20px 14px 32px; }
            h1 { margin: 0; font-size: 28px; }
            .sub { margin: 4px 0 18px; color: #6B6874; }
            table { width: 100%; border-collapse: separate; border-spacing: 0 6px; table-layout: fixed; }
            th { font-size: 14px; text-align: left; padding: 0 12px; }
            td { background: #FFFFFF; padding: 12px; border-top: 1px solid #DAD5CA; border-bottom: 1px solid #DAD5CA; }
            td:first-child { border-left: 1px solid #DAD5CA; border-radius: 12px 0 0 12px; }
            td:last-child { border-right: 1px solid #DAD5CA; border-radius: 0 12px 12px 0; }
            .rank { width: 3.6em; font-weight: bold; color: #3D5A80; white-space: nowrap; }
            .name { overflow-wrap: anywhere; }
            .score { width: 6.5em; text-align: right; font-weight: bold; font-variant-numeric: tabular-nums; white-space: nowrap; }
            th, th.rank, th.score { font-weight: normal; color: #6B6874; }
            th.score { text-align: right; }
            tr.podium td { background: #FBF3DA; border-color: #C9A227; }
            .empty { padding: 28px 12px; text-align: center; background: #FFFFFF; border: 1px solid #DAD5CA; border-radius: 12px; color: #6B6874; }
            footer { margin-top: 18px; font-size: 14px; color: #6B6874; }
            </style>
            </head>
            <body>
            <main>
            <h1>성경 퀴즈 랭킹</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"sub\">서바이벌 최고 점수 · 상위 {Rows}명</p>\n");
        if (top.Count == 0) html.Append("<p class=\"empty\">아직 기록이 없어요</p>\n");
        else
        {
            html.Append("<table>\n<thead><tr><th class=\"rank\">순위</th><th class=\"name\">이름</th><th class=\"score\">점수</th></tr></thead>\n<tbody>\n");
            foreach (var s in top.Take(Rows))
            {
                // Goes by the rank and not by the row: ranks 1, 2, 3, 3 would highlight four rows.
                html.Append(s.Rank <= 3 ? "<tr class=\"podium\">" : "<tr>");
                html.Append(CultureInfo.InvariantCulture, $"<td class=\"rank\">{s.Rank}위</td>");
                // Shortened first, encoded second. The other way round, a cut could fall in the
                // middle of an escaped character.
                html.Append("<td class=\"name\">").Append(WebUtility.HtmlEncode(PlayerNames.Shown(s.Name))).Append("</td>");
                // N0 groups by thousands and drops decimals: 12345 shows as 12,345.
                html.Append("<td class=\"score\">").Append(s.Score.ToString("N0", CultureInfo.InvariantCulture)).Append("점</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
        }
        // The instant stays the same and only the clock reading moves: 16:30 UTC shows as 01:30 of
        // the next day.
        var local = now.ToOffset(Korea);
        html.Append(CultureInfo.InvariantCulture, $"<footer>{local:yyyy년 M월 d일 HH:mm} 기준 (한국 시간)</footer>\n");
        html.Append("</main>\n</body>\n</html>\n");
        return html.ToString();
    }
}
