/*
 * Measures what the widgets' markup handling costs beside laying out the same text without it. Run
 * starts a headless engine with a canvas, registers the two sprite atlases and builds both
 * marked-up strings, then passes Report an anchor action and a widget action for each string.
 * Report returns the anchor's median, which the widget's row needs for its ratio, so the anchor
 * has to run first. Both actions of a pair work on one Text component and so share its font and
 * box.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Shell.Platform.UI;
using Shell.Resources;
using Shell.UI;

namespace Bench.UI;

/// <summary>
/// Timed run of the rich text widgets' Create: a 200-character chat line with 4 faces and 1 link
/// (MotionTextChat) and a 1,000-character notice with 10 sprites, 5 links and 3 strike-through texts
/// (MotionText), on the demo font. Anchor: a plain layout of the same characters without markup on
/// the same text engine, which the text component does for any text. Median µs and bytes per call.
/// Run: dotnet run -c Release --project tools/Bench -- richtext
/// </summary>
public static class RichTextBench
{
    public const string Command = "richtext";
    private const int Calls = 2000;

    public static void Run()
    {
        EngineConsole.Echo = false;
        var dir = Directory.CreateTempSubdirectory("richtext-bench").FullName;
        using var driver = new HeadlessDriver(new EngineOptions { DataDir = dir, ScreenWidth = 1280, ScreenHeight = 720 });
        Shell.Script.ShellWiring.InstallWidgets();
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        driver.Step();
        var font = new Font("gamefont", File.ReadAllBytes(DemoFont()));
        Atlas("chatface", Enumerable.Range(0, 4).Select(i => "f" + i).Append("e1_00").Append("e1_01").Append("e1_02").ToArray(), 28);
        Atlas("notice", new[] { "gift", "coin", "line_common_white" }, 32);

        string chat = ChatLine(), notice = Notice();
        Console.WriteLine($"chat line: {chat.Length} characters, notice: {notice.Length} characters (markup included), demo font, size 20");
        Console.WriteLine($"{"case",-58} {"median µs/call",15} {"bytes/call",11} {"× anchor",9}");

        var chatText = TextObject(canvas, font, 580, 400);
        var chatWidget = chatText.SceneObject.AddComponent<MotionTextChat>();
        // Plain takes the 200 characters down to 124: three face tags of 13, one of 16 and 21
        // characters of link tags go.
        var chatPlain = Plain(chat);
        var (anchorUs, _) = Report("anchor: plain layout of the chat line's characters", driver, () => LayOut(chatText, chatPlain), 0);
        // Setting Value is inside the timed call, so its cost counts towards the widget.
        Report("MotionTextChat.Create, chat line (4 faces, 1 link)", driver, () => { chatText.Value = chat; chatWidget.Create(_ => { }); }, anchorUs);

        var noticeText = TextObject(canvas, font, 600, 2000);
        var noticeWidget = noticeText.SceneObject.AddComponent<MotionText>();
        noticeWidget.IsUnderLine = true;
        noticeWidget.defaultColorLineAtlasName = "notice";
        var noticePlain = Plain(notice);
        (anchorUs, _) = Report("anchor: plain layout of the notice's characters", driver, () => LayOut(noticeText, noticePlain), 0);
        Report("MotionText.Create, notice (10 sprites, 5 links, 3 strikes)", driver, () => { noticeText.Value = notice; noticeWidget.Create(_ => { }); }, anchorUs);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void LayOut(Text t, string text)
    {
        // Without Invalidate, a repeat with the same text and settings could be answered from the
        // earlier layout, and the anchor would time next to nothing.
        t.LayoutGenerator.Invalidate();
        t.LayoutGenerator.Populate(text, t.GetGenerationSettings(t.RectTransform.Size));
    }

    /// <summary>
    /// Each call timed alone, with a frame stepped (not timed) after it, as a chat window rebuilds a
    /// line in a frame: the frame destroys what the call replaced.
    /// </summary>
    private static (double Us, double Bytes) Report(string name, HeadlessDriver driver, Action call, double anchorUs)
    {
        // Untimed rounds first, so JIT compilation and first-use work stay out of the median.
        for (int i = 0; i < 50; i++) { call(); driver.Step(); }
        var times = new double[Calls];
        long bytes = 0;
        for (int i = 0; i < Calls; i++)
        {
            // The byte counter covers this thread only and is read outside the two timestamps; the
            // frame stepped below falls outside both measures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            driver.Step();
        }
        Array.Sort(times);
        // The middle of the sorted times, index 1000 of 2000, so a few calls slowed by a
        // collection barely move it; bytes are a mean instead.
        double us = times[Calls / 2], perCall = (double)bytes / Calls;
        // An anchorUs of 0 marks the anchor's own row and leaves the ratio blank; 30 µs over an
        // anchor of 20 prints 1.5×.
        string ratio = anchorUs > 0 ? $"{us / anchorUs,8:F1}×" : "";
        Console.WriteLine($"{name,-58} {us,15:F1} {perCall,11:F0} {ratio,9}");
        return (us, perCall);
    }

    private static string ChatLine()
    {
        var sb = new StringBuilder("<a=player:玩家7F3A><color=#7FD0FF>玩家7F3A</color></a>：");
        string[] words = { "今晚八点公会战，", "大家记得上线 ", "bring potions ", "集合点在王城东门，" };
        // The opening is 51 characters; four rounds bring it to 72, 95, 122 and 144, past the
        // limit of 136, so the loop ends with exactly four faces and Fit adds 56 more characters.
        for (int i = 0; sb.Length < 200 - 4 * 16; i++)
        {
            sb.Append(words[i % words.Length]);
            if (i < 4) sb.Append(i == 1 ? "<spt>e1_00</spt>" : $"<spt>f{i}</spt>");
        }
        return Fit(sb, 200);
    }

    private static string Notice()
    {
        var sb = new StringBuilder();
        string[] words = { "新春活动开启，", "登录即送好礼。", "Limited offer for all heroes. ", "活动期间击败首领可获得双倍奖励，" };
        int sprites = 0, links = 0, strikes = 0;
        // Even rounds place sprites up to round 18, rounds 1, 5, 9, 13 and 17 the links, and 3, 7
        // and 11 the strikes. By then the text has 671 characters, so plain words fill the rest up
        // to 960.
        for (int i = 0; sb.Length < 1000 - 40; i++)
        {
            sb.Append(words[i % words.Length]);
            if (sprites < 10 && i % 2 == 0) sb.Append(sprites++ % 2 == 0 ? "<spt>notice_gift</spt>" : "<spt>notice_coin</spt>");
            else if (links < 5 && i % 4 == 1) sb.Append($"<a=notice:{links++}>查看详情</a>");
            else if (strikes < 3 && i % 4 == 3) sb.Append($"原价<del>¥{98 + strikes++}</del>现价¥30");
            if (i % 5 == 4) sb.Append('\n');
        }
        // The row label in Run promises these counts; changed words or limits that end the loop
        // early stop the bench here instead of timing a different notice.
        if (sprites != 10 || links != 5 || strikes != 3) throw new InvalidOperationException($"notice made {sprites} sprites, {links} links, {strikes} strikes");
        return Fit(sb, 1000);
    }

    private static string Fit(StringBuilder sb, int length)
    {
        while (sb.Length < length) sb.Append('。');
        // cut only plain text: the markup written above ends well before the end
        return sb.ToString(0, length);
    }

    /// <summary>The text a reader sees: without the widgets' markup (sprites dropped, colour tags kept).</summary>
    private static string Plain(string marked) =>
        Regex.Replace(marked, "<spt>.+?</spt>|</?del>|<a=?[^>]*>|</a>", "");

    private static Text TextObject(Canvas canvas, Font font, float w, float h)
    {
        var o = new SceneObject("text", rect: true);
        o.Transform.SetParent(canvas.Transform, false);
        o.RectTransform.SizeDelta = new Vector2(w, h);
        o.RectTransform.Pivot = new Vector2(0, 1);
        var t = o.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 20;
        return t;
    }

    private static void Atlas(string name, string[] sprites, int size)
    {
        var tex = new Texture2D(256, 256) { Name = name };
        var holder = new SceneObject(name + "_atlas");
        // The sprites share one texture and the same square of it, so only their names differ.
        holder.AddComponent<AtlasInfos>().spts = sprites.Select(s => new Sprite(s, tex, new Rect(0, 0, size, size), Vector2.Zero)).ToArray();
        AtlasUtil.Register(name, holder);
    }

    private static string DemoFont()
    {
        // Climbs from the working folder to the root, where Parent is null, so the bench can start
        // in any folder below the one holding demo.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "demo", "fonts", "gamefont.ttf");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("demo/fonts/gamefont.ttf not found above the working folder");
    }
}
