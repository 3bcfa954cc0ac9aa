/*
 * Checks the public leaderboard page, above all that player names reach it as text and fit their
 * cells. The main test fills a board with 120 players in a known order, then drives headless
 * Chromium at a phone and a desktop width, measuring the layout with scripts run in the page and
 * saving screenshots. Browser and Viewport set that up, and the test is skipped when Missing gives
 * a reason. A second test reads the raw HTML and headers over plain HTTP, so escaping and the
 * script ban are still checked where no browser is installed.
 */
using System.Drawing;
using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using static Ranking.Tests.Api;

namespace Ranking.Tests;

/// <summary>The public leaderboard page in a real headless browser.</summary>
public sealed class PageTests
{
    const string Chromium = "/usr/bin/chromium";
    const string Driver = "/usr/bin/chromedriver";

    /// <summary>
    /// Null when both programs exist, otherwise the reason shown for the skipped test.
    /// </summary>
    static string? Missing => File.Exists(Chromium) && File.Exists(Driver) ? null
        : "chromium or chromium-driver is not installed: the browser cases are skipped (Debian packages chromium, chromium-driver)";

    /// <summary>Names that would be markup if anything printed them unescaped; each keeps the name rule.</summary>
    static readonly string[] Hostile =
    [
        "<script>alert(1)",
        "<img src=x>",
        "\"><b>bold</b>",
        "&amp;&lt;",
        "</td></tr>",
        "' onclick='x",
    ];

    const string Widest = "WWWWWWWWWWWWWWWW";
    /// <summary>
    /// Four emoji held together by three zero-width joiners: one visible character made of 11
    /// UTF-16 units. The test repeats it 16 times, giving a name of 16 visible characters but 176
    /// units.
    /// </summary>
    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";

    /// <summary>
    /// The caller owns the profile folder and may delete it only after the returned driver has been
    /// disposed.
    /// </summary>
    static ChromeDriver Browser(string profile)
    {
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--window-size=1280,900");
        // Chromium refuses to start its sandbox as root, which is the usual user inside a
        // container.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Overrides the page's own metrics instead of resizing the window. At scale 1 a screenshot
    /// pixel is a CSS pixel; 360 is laid out as a mobile device, 1280 is not.
    /// </summary>
    static void Viewport(ChromeDriver browser, int width) =>
        browser.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
        {
            ["width"] = width,
            ["height"] = 900,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = width < 500,
        });

    /// <summary>Where screenshots go: RANKING_SHOTS_DIR, or a folder under the temporary one.</summary>
    static string ShotsDir()
    {
        var dir = Environment.GetEnvironmentVariable("RANKING_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "ranking-page-shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [SkippableFact]
    public async Task The_page_shows_the_top_100_hostile_names_as_text_and_a_16_character_name_within_its_row_at_phone_and_desktop_widths()
    {
        Skip.If(Missing != null, Missing);
        await using var service = await Backend.StartServiceAsync(["--in-memory"]);
        using var http = Backend.Client(service);
        const string board = "leaderboard_time_mode";
        // 120 players: 100 shown. The hostile and the widest names rank among them, one player further down.
        var names = Hostile.Concat([Widest, Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family + Family])
            .Concat(Enumerable.Range(0, 112).Select(i => "Player " + i)).ToList();
        // Scores fall with the index, so rank is i + 1. The six hostile names take ranks 1 to 6,
        // Widest 7, the emoji name 8, and "Player n" rank n + 9. The first gets int.MaxValue to
        // test the widest score; index 119 gets 1,000,000 - 119,000 = 881,000.
        for (int i = 0; i < names.Count; i++)
        {
            var p = await http.RegisterAsync(names[i]);
            Assert.Equal(HttpStatusCode.OK, (await http.SubmitAsync(p, i == 0 ? int.MaxValue : 1_000_000 - i * 1000, board)).Status);
        }

        var profile = Directory.CreateTempSubdirectory("ranking-chromium-").FullName;
        var shots = ShotsDir();
        try
        {
            // Declared inside the try so that the browser is closed before the finally block
            // deletes its profile.
            using var browser = Browser(profile);
            foreach (var width in new[] { 360, 1280 })
            {
                // Set before navigating, so the page is laid out at this width from the start.
                Viewport(browser, width);
                browser.Navigate().GoToUrl(new Uri(service.Address, "/leaderboards/" + board));
                var js = (IJavaScriptExecutor)browser;
                // Whole numbers come back from ExecuteScript as long, hence 100L.
                Assert.Equal(100L, js.ExecuteScript("return document.querySelectorAll('table.top tbody tr').length"));
                Assert.Equal("1", browser.FindElement(By.CssSelector("table.top tbody tr:first-child td.rank")).Text);
                Assert.Equal("100", browser.FindElement(By.CssSelector("table.top tbody tr:last-child td.rank")).Text);
                // Rank 100 is index 99, and eight special names come before "Player 0", so 99 - 8
                // = 91.
                Assert.Equal("Player 91", browser.FindElement(By.CssSelector("table.top tbody tr:last-child td.name")).Text);
                // Every name is text: no element inside any name cell, no script anywhere, each name shown exactly.
                Assert.Equal(0L, js.ExecuteScript("return document.querySelectorAll('td.name *, script').length"));
                // Reads textContent because the driver's Text gives the rendered form, in which
                // white space may be changed.
                var shown = (IReadOnlyCollection<object>)js.ExecuteScript("return [...document.querySelectorAll('table.top td.name')].map(c => c.textContent)")!;
                foreach (var name in names.Take(100)) Assert.Contains(name, shown);
                browser.GetScreenshot().SaveAsFile(Path.Combine(shots, $"top-{width}.png"));
                // Row 7 is the first of the two longest names, so the second screenshot shows
                // both.
                js.ExecuteScript("document.querySelector('table.top tbody tr:nth-child(7)').scrollIntoView()");
                browser.GetScreenshot().SaveAsFile(Path.Combine(shots, $"long-names-{width}.png"));
                // Nothing wider than the window; the longest names stay inside their cells.
                Assert.True((bool)js.ExecuteScript("return document.documentElement.scrollWidth <= window.innerWidth")!, $"the page scrolls sideways at {width} px");
                // The largest score there is stays on its line too.
                Assert.Equal(0L, js.ExecuteScript("return [...document.querySelectorAll('td.score')].filter(c => c.scrollWidth > c.clientWidth).length"));
                Assert.Equal("2,147,483,647", browser.FindElement(By.CssSelector("table.top tbody tr:first-child td.score")).Text);
                foreach (var row in new[] { 7, 8 })
                {
                    // A name fits if its content is no wider than the cell, the cell ends inside
                    // the window and it is less than three lines high, so wrapping onto a second
                    // line is allowed. The styles must set a line height: a computed "normal"
                    // parses to NaN and the check fails. In this raw string only doubled braces
                    // are filled in.
                    var fits = (bool)js.ExecuteScript($$"""
                        const c = document.querySelector('table.top tbody tr:nth-child({{row}}) td.name');
                        const r = c.getBoundingClientRect();
                        return c.scrollWidth <= c.clientWidth && r.right <= window.innerWidth && r.height < 3 * parseFloat(getComputedStyle(c).lineHeight);
                        """)!;
                    Assert.True(fits, $"row {row} overflows at {width} px");
                }

                // Looked up by name (any case): the rows around, the player's own marked.
                browser.Navigate().GoToUrl(new Uri(service.Address, $"/leaderboards/{board}?name=player+111"));
                // The plus sign in the query stands for a space, so the look-up is for "player
                // 111", the last of 120. Its rows are ranks 115 to 120.
                var around = browser.FindElements(By.CssSelector("table.around tbody tr"));
                Assert.Equal(6, around.Count); // 5 above, the player, nobody below
                // The driver may part the cells with line breaks or spaces, so breaks are turned
                // into spaces before comparing.
                Assert.Equal("120 Player 111 881,000", browser.FindElement(By.CssSelector("table.around tr.me")).Text.ReplaceLineEndings(" "));
                browser.GetScreenshot().SaveAsFile(Path.Combine(shots, $"lookup-{width}.png"));
            }
            // A hostile look-up is text too.
            browser.Navigate().GoToUrl(new Uri(service.Address, "/leaderboards/" + board + "?name=" + Uri.EscapeDataString("<img src=x onerror=alert(1)>")));
            Assert.Contains("No player called “<img src=x onerror=alert(1)>”", browser.FindElement(By.CssSelector("p.note")).Text);
            Assert.Equal(0L, ((IJavaScriptExecutor)browser).ExecuteScript("return document.querySelectorAll('main img, script').length"));
        }
        finally
        {
            // A browser process that is still ending can hold files here; a failed clean-up must
            // not hide the test's own result.
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_page_forbids_scripts_and_escapes_without_a_browser()
    {
        await using var service = await Backend.StartServiceAsync(["--in-memory"]);
        using var http = Backend.Client(service);
        var p = await http.RegisterAsync("<script>alert(1)");
        // A player appears on the board only with a score, so without this the name would not be
        // in the HTML at all.
        await http.SubmitAsync(p, 10, Board);
        using var reply = await http.GetAsync("/leaderboards/" + Board);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        // GetValues throws if the header is missing and Single if it is sent twice, so exactly one
        // policy is required.
        Assert.Contains("default-src 'none'", reply.Headers.GetValues("Content-Security-Policy").Single());
        var html = await reply.Content.ReadAsStringAsync();
        Assert.Contains("&lt;script&gt;alert(1)", html);
        Assert.DoesNotContain("<script", html);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/leaderboards/nope")).StatusCode);
        // The style sheet lives under the same prefix as the boards, so its name must not be taken
        // for an unknown board, which is answered with 404 as just above.
        using var css = await http.GetAsync("/leaderboards/style.css");
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
    }
}
