/*
 * Tests the privacy page in the whole app and, separately, the line wrapping it relies on. Launch
 * puts a recording browser into the world's platform services, builds the app and runs the first
 * frame; the tests then open the page through AndroidUtil and look at its lines, its list, its
 * link and its close button. The wrapping test needs no app: it feeds random mixed Latin and
 * Chinese text to the static Wrap method and checks rules that must hold for any input.
 */
using Stratum.Engine;
using Stratum.Platform;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

public sealed class PrivacyPageTests : ShellTestHost
{
    /// <summary>
    /// Stands in for the system browser: it opens nothing, keeps each requested path, and reports
    /// success only when the file exists.
    /// </summary>
    private sealed class RecordingBrowser(bool available) : ISystemBrowser
    {
        public readonly List<string> opened = new();
        public bool Available => available;
        public bool Open(string path)
        {
            opened.Add(path);
            return File.Exists(path);
        }
    }


    private (AppShell.App app, RecordingBrowser browser) Launch(bool browserAvailable)
    {
        var browser = new RecordingBrowser(browserAvailable);
        // Must come before the app is built and stepped, so the menu finds this browser when it
        // decides whether to show the link.
        PlatformServices.For(host.World).Browser = browser;
        var app = BuildApp();
        host.Step();
        return (app, browser);
    }

    [Theory]
    [InlineData("en", "privacy/PrivacyPolicy.en.txt", "Stratum — privacy policy and user agreement")]
    [InlineData("zh", "privacy/PrivacyPolicy.zh.txt", "层叠方块——隐私政策与用户协议")]
    public void The_page_shows_the_packaged_text_of_the_language_and_its_link_opens_that_file(string language, string file, string firstLine)
    {
        Application.systemLanguage = language;
        var (app, browser) = Launch(browserAvailable: true);
        AndroidUtil.showIndependentPrivacy();
        host.Step();
        var page = app.startMenu.privacyPage;
        Assert.True(page.gameObject.activeSelf);
        Assert.Equal(firstLine, page.lines[0]);
        var shown = page.list!.transform.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(firstLine, shown);
        Assert.True(app.startMenu.privacyBrowser.gameObject.activeSelf);
        host.Click(app.startMenu.privacyBrowser.gameObject);
        host.Step();
        // Exactly one open is expected, with the full path of the packaged file for the language
        // under test.
        Assert.Equal([PackagedResources.PathOf(file)], browser.opened);
        Assert.True(File.Exists(browser.opened[0]));
    }

    [Fact]
    public void Without_an_opener_there_is_no_link_and_the_close_button_closes_the_page()
    {
        var (app, _) = Launch(browserAvailable: false);
        AndroidUtil.showIndependentPrivacy();
        host.Step();
        Assert.False(app.startMenu.privacyBrowser.gameObject.activeSelf);
        // The whole text is reachable by scrolling.
        var list = app.startMenu.privacyPage.list!;
        Assert.True(list.MaxOffset > 0);
        // The last line is looked for only after scrolling to the end and running a frame, so the
        // list has placed its texts for the new offset.
        list.ScrollTo(list.MaxOffset);
        host.Step();
        var last = app.startMenu.privacyPage.lines[^1];
        Assert.Contains(last, list.transform.GetComponentsInChildren<Text>().Select(t => t.text));
        host.RunFor(0.3);
        host.Click(app.startMenu.privacyClose.gameObject);
        host.RunFor(0.5);
        Assert.False(app.startMenu.privacyPage.gameObject.activeSelf);
        Assert.Equal("HomeScreen", app.shell.controller.Peek());
        Assert.DoesNotContain("PrivacyPolicy", app.shell.controller.screenStack);
    }

    [Fact]
    public void Wrapped_lines_fit_keep_every_word_in_order_and_never_start_with_closing_punctuation()
    {
        // The fixed seed gives the same 300 texts on each run with the same runtime, so a failure
        // can be repeated.
        var random = new Random(7);
        string[] words = ["a", "game", "of", "blocks", "supercalifragilisticexpialidocious", "层", "叠方块", "，", "。", "(settings.db)", "~/.local/share/Stratum"];
        for (var round = 0; round < 300; round++)
        {
            var paragraphs = Enumerable.Range(0, random.Next(1, 4)).Select(_ =>
            {
                // Zero to 39 words are picked. Joined with no space they form one long run, which
                // forces breaks inside words as well as between them.
                var picked = Enumerable.Range(0, random.Next(0, 40)).Select(_ => words[random.Next(words.Length)]);
                // A paragraph never opens with closing punctuation.
                return "x" + string.Join(random.Next(2) == 0 ? " " : "", picked);
            }).ToList();
            var text = string.Join("\n", paragraphs);
            const float width = 400f, size = 40f;
            var lines = PrivacyPolicyScreen.Wrap(text, width, size);
            foreach (var line in lines)
            {
                // Closing punctuation may hang past the edge.
                var body = line.TrimEnd('，', '。', ' ');
                // A single character cannot be broken further, so it passes even if it is wider
                // than the line.
                var fits = body.Length <= 1 || TextMetrics.PreferredWidth(body, size) <= width;
                Assert.True(fits, $"'{line}' is too wide in: {text}");
                // Such a line is accepted only at the very top or after an empty line, where there
                // is no earlier text the mark could have been kept with.
                Assert.False(line.Length > 0 && "，。".Contains(line[0]) && lines.IndexOf(line) > 0 && lines[lines.IndexOf(line) - 1].Length > 0, $"'{line}' starts with closing punctuation");
            }
            // Nothing is lost or reordered: without spaces and breaks the lines are the text.
            static string Squeeze(string s) => new(s.Where(c => c is not (' ' or '\n')).ToArray());
            // Wrapping may drop spaces at a break and adds none of its own characters, so both
            // sides are compared without spaces and line feeds.
            Assert.Equal(Squeeze(text), Squeeze(string.Concat(lines)));
        }
    }
}
