/*
 * Supplies the update server's team page in two halves: a JSON snapshot of the server's state, and
 * a fixed HTML text whose script draws that snapshot. StatusJson gathers releases, sessions and
 * reports from its arguments on every call and keeps nothing between calls. The script fetches the
 * snapshot on load and then every 3000 ms, holds the latest one in the browser and fills three
 * tables from it. The two halves are tied by the property names of the JSON alone, so a change to
 * one needs the same change in the other.
 */
using System.Text.Json;

namespace DevServer;

/// <summary>
/// The team's page on the update server's port ("/"): the releases served and their signatures, the
/// game sessions, and the reports received, newest first. The page reads "/_status" every few seconds.
/// </summary>
public static class TeamPage
{
    /// <summary>
    /// The script in Html holds this path as its own literal, because the raw string is not
    /// interpolated. Change both together, or the page will ask at the old address.
    /// </summary>
    public const string StatusPath = "/_status";

    /// <summary>The status as JSON. Report keys are cut to their first digits: the page is not where they are read.</summary>
    public static string StatusJson(DevServerHost host, IReadOnlyList<(string Id, string Room, bool Connected)> sessions)
    {
        // Read again for each request, so a release built or announced between two polls shows up
        // at the next one without a restart.
        var all = ReleaseStatus.Read(host.ReleaseDir, served: host.Published);
        // With no served release the name falls back to an empty text instead of failing on null.
        var servedName = all.FirstOrDefault(v => v.Served)?.Name ?? "";
        // Newer than the served one: built, not yet announced ("publish" on the dev servers' input).
        var releases = all.Select(v => new { version = v.Name, served = v.Served, staged = Shell.Boot.FirstUtil.CompareVersion(v.Name, servedName) > 0, files = v.Files, signature = v.Signature });
        // Reverse puts the last entry of the list on top. Missing fields become empty texts, so
        // the script can sort, compare and show them without null checks. A key shows only when it
        // is longer than 4 characters: "a1b2c3" gives "a1b2…", while "a1b2" gives nothing, because
        // its cut form would be the whole key.
        var reports = host.Reports.All.Reverse().Select(p => new
        {
            received = p.ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            type = p.Fields.GetValueOrDefault("code", ""),
            message = p.Fields.GetValueOrDefault("code_msg", ""),
            device = p.Fields.GetValueOrDefault("device_name", ""),
            key = p.Key is { Length: > 4 } k ? k[..4] + "…" : "",
        });
        // The anonymous members' names become the JSON names as they stand, and the script reads
        // them by those names (s.releases, r.staged, x.connected). Renaming one compiles but
        // leaves its column empty or stops the drawing. A null session list is sent as an empty
        // one, which the page shows as a single "（无）" row.
        return JsonSerializer.Serialize(new
        {
            releases,
            sessions = (sessions ?? []).Select(s => new { id = s.Id, room = s.Room, connected = s.Connected }),
            reports,
        });
    }

    /// <summary>
    /// In the script, refresh stores the answer in "last" and show draws from it, so a change of
    /// the type filter redraws at once without a request. A failed fetch leaves the old tables
    /// standing and puts the error beside the title. Texts go in through textContent, so markup
    /// inside a report is shown, not run. Type options are only ever added, so the chosen filter
    /// survives a refresh that holds no report of that type.
    /// </summary>
    public const string Html = """
        <!doctype html>
        <html lang="zh"><head><meta charset="utf-8"><title>开发服务器</title>
        <style>
        body { font: 14px sans-serif; background: #141821; color: #e6e9ef; margin: 24px; }
        h1 { font-size: 22px; } h2 { font-size: 17px; color: #ffd75e; margin-top: 28px; }
        table { border-collapse: collapse; min-width: 640px; }
        th, td { text-align: left; padding: 4px 12px; border-bottom: 1px solid #2c3242; }
        th { color: #a8c8ff; } .ok { color: #7fe07f; } .bad { color: #ff7f7f; } .dim { color: #8890a0; }
        select { margin-left: 8px; }
        /* A record's text with its stack runs long: three lines, a click shows it whole. */
        td.message { max-width: 720px; }
        td.message > div { display: -webkit-box; -webkit-box-orient: vertical; -webkit-line-clamp: 3; overflow: hidden; cursor: pointer; word-break: break-word; }
        td.message > div.open { display: block; }
        </style></head>
        <body>
        <h1>开发服务器 <span class="dim" id="updated"></span></h1>
        <h2>版本</h2>
        <table id="releases"><thead><tr><th>版本</th><th>发布中</th><th>文件</th><th>签名</th></tr></thead><tbody></tbody></table>
        <h2>游戏会话</h2>
        <table id="sessions"><thead><tr><th>会话</th><th>房间</th><th>连接</th></tr></thead><tbody></tbody></table>
        <h2>报告与错误记录 <label class="dim">类型<select id="type"><option value="">全部</option></select></label></h2>
        <table id="reports"><thead><tr><th>收到 (UTC)</th><th>类型</th><th>内容</th><th>设备</th><th>密钥</th></tr></thead><tbody></tbody></table>
        <script>
        const cell = (text, cls) => { const td = document.createElement('td'); td.textContent = text; if (cls) td.className = cls; return td; };
        function fill(id, rows) {
          const body = document.querySelector('#' + id + ' tbody');
          body.replaceChildren(...rows.map(cells => { const tr = document.createElement('tr'); tr.append(...cells); return tr; }));
          if (rows.length === 0) { const tr = document.createElement('tr'); tr.append(cell('（无）', 'dim')); body.append(tr); }
        }
        // Records opened whole stay open across refreshes.
        const opened = new Set();
        function message(r) {
          const td = document.createElement('td'), div = document.createElement('div'), id = r.received + '|' + r.message;
          td.className = 'message';
          div.textContent = r.message;
          div.title = r.message;
          if (opened.has(id)) div.className = 'open';
          div.addEventListener('click', () => { if (!opened.delete(id)) opened.add(id); div.classList.toggle('open'); });
          td.append(div);
          return td;
        }
        let last = null;
        function show() {
          if (!last) return;
          const s = last, chosen = document.getElementById('type').value;
          fill('releases', s.releases.map(r => [cell(r.version), cell(r.served ? '是' : r.staged ? '待发布' : '', r.staged ? 'dim' : ''), cell(r.files),
            cell(r.signature, r.signature === 'verified' ? 'ok' : r.signature.startsWith('signed') ? 'dim' : 'bad')]));
          fill('sessions', s.sessions.map(x => [cell(x.id), cell(x.room), cell(x.connected ? '已连接' : '断开', x.connected ? 'ok' : 'bad')]));
          const select = document.getElementById('type');
          for (const t of [...new Set(s.reports.map(r => r.type))].sort())
            if (![...select.options].some(o => o.value === t)) select.append(new Option(t, t));
          fill('reports', s.reports.filter(r => !chosen || r.type === chosen)
            .map(r => [cell(r.received), cell(r.type), message(r), cell(r.device), cell(r.key, 'dim')]));
        }
        async function refresh() {
          try {
            last = await (await fetch('/_status', { cache: 'no-store' })).json();
            document.getElementById('updated').textContent = '更新于 ' + new Date().toLocaleTimeString();
            show();
          } catch (e) { document.getElementById('updated').textContent = '读取失败：' + e; }
        }
        document.getElementById('type').addEventListener('change', show);
        refresh();
        setInterval(refresh, 3000);
        </script>
        </body></html>
        """;
}
