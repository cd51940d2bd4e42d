/*
 * Compares the guide's text with compiled code, then runs the same snippets against a headless
 * host and the test advert network. The text check cuts marked regions out of the snippet and
 * sample sources, normalises them and matches them with the guide's C# blocks by name. The run
 * checks go through StartAsTheGuideDoes, which points the kit at a loopback server and fills the
 * platform and plugin fields. StepUntil depends on that plugin field, so it can be called only
 * after such a start.
 */
using System.Text.RegularExpressions;
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Runtime;
using Spindle.Kit.Tests.Persistence;
using Spindle.Platform.Desktop;
using Spindle.Platform.Desktop.Android;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Guide;

/// <summary>
/// The kit guide shows only compiled code, and its start and advert calls do what it says on the test network.
/// </summary>
public sealed partial class KitGuideTests : HostedTest, IDisposable
{
    private const string SNIPPETS_FILE = "tests/Spindle.Kit.Tests/Guide/GuideSnippets.cs";

    /// <summary>The sample game, whose wiring the guide walks through.</summary>
    private const string SAMPLE_FOLDER = "samples/Hopper";
    private const string GUIDE_FILE = "docs/kit-guide.md";

    private readonly LoopbackHttpServer _server = new();
    private DesktopPlatform? _platform;
    private GaidGetterPluginEmulation? _plugin;

    /// <summary>
    /// Keeps the virtual wait short when a request gets no answer.
    /// </summary>
    public KitGuideTests() => Host.Engine.Web.DefaultTimeoutSeconds = 2;

    [Fact]
    public void Every_csharp_block_of_the_guide_is_a_marked_region_of_the_compiled_snippets()
    {
        var root = RepositoryRoot();
        // The ordinal sort makes the reading order independent of how the file system lists the
        // folder, so a duplicate name is reported the same way on each machine.
        var sources = Directory.GetFiles(Path.Combine(root, SAMPLE_FOLDER), "*.cs").Order(StringComparer.Ordinal).Prepend(Path.Combine(root, SNIPPETS_FILE));
        var regions = Regions(sources.Select(File.ReadAllText));
        var guide = File.ReadAllText(Path.Combine(root, GUIDE_FILE));

        var blocks = CodeBlock().Matches(guide);
        Assert.NotEmpty(blocks);
        var shown = new HashSet<string>();
        foreach (Match block in blocks)
        {
            // The marker is optional in the pattern, so an unmarked block still matches and fails
            // here with its text instead of being passed over.
            var name = block.Groups["name"].Success ? block.Groups["name"].Value : null;
            Assert.True(name is not null, "a csharp block of the guide has no snippet marker before it:\n" + block.Value);
            Assert.True(regions.TryGetValue(name!, out var region), "the guide names a snippet the compiled files lack: " + name);
            // Regions has already normalised its side, so indentation and line endings cannot
            // cause a difference, while a changed word or an extra blank line inside the block
            // does.
            Assert.True(Normalised(block.Groups["code"].Value) == region, "the guide's block '" + name + "' differs from its compiled region:\n" + Normalised(block.Groups["code"].Value) + "\n---\n" + region);
            shown.Add(name!);
        }

        // The other direction: a marked region that the guide does not show fails as well.
        Assert.Empty(regions.Keys.Except(shown));
    }

    [Fact]
    public void The_guides_start_brings_the_test_adverts_and_a_watched_rewarded_answers_true_once()
    {
        var kit = StartAsTheGuideDoes(GuideSnippets.TestAds());
        StepUntil(() => kit.Ads.IsInitialized && kit.Ads.IsRewardedVideoReady("") && kit.Ads.IsInterstitialLoaded(""));

        var answers = new List<bool>();
        GuideSnippets.ShowRewarded(answers.Add);
        StepUntil(() => _platform!.AdNetwork.Current is not null);
        var advert = _platform!.AdNetwork.Current!;
        StepUntil(() => advert.IsRewardEarned);
        advert.Close();
        StepUntil(() => answers.Count > 0);
        // Runs on after the first answer, so that a second one would land in the list and break
        // the comparison below.
        Host.RunFor(3);

        Assert.Equal([true], answers);
        var cap = Objects.FindFirstObjectOfType<AdNetworksManagerCap>()!;
        // A count of one shows that the snippet's advert passed through the cap decorator and was
        // counted once.
        Assert.Equal(1, cap.GetShowCounter("rewarded-main"));
        Assert.Same(cap, kit.Shows);

        // The banner and the interstitial snippets on the same run.
        GuideSnippets.Banners(isOnMenu: true);
        StepUntil(() => kit.Ads.IsBannerShowing());
        GuideSnippets.Banners(isOnMenu: false);
        Assert.False(kit.Ads.IsBannerShowing());
        var closed = 0;
        // A loaded interstitial rules out a missing advert as the reason that nothing shows below,
        // which leaves the delay.
        StepUntil(() => kit.Ads.IsInterstitialLoaded(""));
        GuideSnippets.ArmInterstitial(() => closed++);
        Host.RunFor(1);

        // Held back by the first-interstitial delay: nothing shows, and no close comes.
        Assert.Null(_platform.AdNetwork.Current);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void With_the_fault_knobs_a_rewarded_that_cannot_fill_still_answers_false_once()
    {
        var kit = StartAsTheGuideDoes(GuideSnippets.FaultyAds(GuideSnippets.TestAds()));
        StepUntil(() => kit.Ads.IsInitialized);
        // Gives the loads time to run, so that the unit is not ready because of the zero fill rate
        // and not because it was asked too early.
        Host.RunFor(2);
        Assert.False(kit.Ads.IsRewardedVideoReady(""));

        var answers = new List<bool>();
        GuideSnippets.ShowRewarded(answers.Add);
        Host.RunFor(3);

        Assert.Equal([false], answers);
        Assert.Null(_platform!.AdNetwork.Current);
    }

    [Fact]
    public void A_finished_match_reaches_the_stats_server_and_the_sdk_key_stays_out_of_the_log()
    {
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        // The base address ends in a slash, so the joined address leads to the path mapped above.
        var kit = StartAsTheGuideDoes(GuideSnippets.TestAds(), statsAddress: _server.BaseUri + "games/");
        StepUntil(() => kit.Ads.IsInitialized);

        GuideSnippets.MatchEnded(kit, 120);
        GuideSnippets.LogEvent(kit, "neon");
        var request = WaitForRequest("/games/progress");
        Assert.Contains("score=120", request.Query, StringComparison.Ordinal);
        Assert.False(Host.Log.ContainsText(kit.Ads.maxSdkKey));
    }

    [Theory]
    [InlineData("stats.cooldown")]
    [InlineData("adNetworksManager.autoInitialize")]
    [InlineData("eraseAddress")]
    public void Settings_built_in_code_are_refused_at_the_start_with_the_field_and_nothing_made(string field)
    {
        // Starts from valid settings and spoils one field per case, so the refusal has to name
        // that field: a negative cooldown, an automatic start switched on, or plain http to a host
        // that is not loopback.
        var settings = GuideSnippets.Settings(TestCryptography.Settings);
        settings = field switch
        {
            "stats.cooldown" => settings with { Stats = new() { Cooldown = -1 } },
            "adNetworksManager.autoInitialize" => settings with { AdNetworksManager = settings.AdNetworksManager with { AutoInitialize = true } },
            _ => settings with { EraseAddress = "http://kit.mystudio.example/erase" },
        };
        // Stored in the field before the start is tried, so Dispose still releases the platform
        // when the start throws.
        _platform = new DesktopPlatform(Host.Engine, GuideSnippets.TestAds());

        var refused = Assert.Throws<SettingsException>(() => StudioKit.Start(_platform.Services, settings));

        Assert.Equal(field, refused.Field);
        Assert.Null(Objects.FindFirstObjectOfType<AdNetworksManagerCap>());
        Assert.Null(Objects.FindFirstObjectOfType<Spindle.Kit.Ads.AdNetworksManager>());
    }

    [Fact]
    public void The_guides_own_server_settings_pass_the_checks_the_settings_file_applies()
    {
        // The sections are validated directly, without starting a kit, so no request goes to the
        // example host.
        var (platform, kit) = GuideSnippets.OwnServer(GuideSnippets.TestAds(), GuideSnippets.Settings(TestCryptography.Settings));
        var problems = new SettingsProblems();
        kit.Stats.Validate(problems, "stats");
        kit.Consent.Validate(problems, "consent");
        kit.VpnCheck.Validate(problems, "vpnCheck");
        kit.AdNetworksManager.Validate(problems, "adNetworksManager");
        platform.Ads.Validate(problems, "ads");

        Assert.Empty(problems.All);
        Assert.True(SecureAddress.IsAllowed(kit.EraseAddress, out _));
        Assert.True(SecureAddress.IsAllowed(platform.Analytics.RemoteConfig.Address, out _));
        Assert.True(SecureAddress.IsAllowed(platform.Analytics.EventsAddress, out _));
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// hidden base method, which therefore has to be called by hand. The platform goes first, while
    /// the host it was built on still exists.
    /// </summary>
    public new void Dispose()
    {
        _platform?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private StudioKit StartAsTheGuideDoes(DesktopPlatformSettings ads, string statsAddress = "")
    {
        var address = _server.BaseUri.ToString();
        // The answers are mapped before the start, so the consent and VPN requests find them
        // however early they are sent.
        _server.Map("/c/s", _ => LoopbackResponse.Json("{\"isValidUser\":true}"));
        _server.Map(GDPRConsent.PATH_QVL, _ => LoopbackResponse.Json("{\"data\":[{\"name\":\"main_text\",\"text\":\"Hello\"}]}"));
        var kitSettings = GuideSnippets.Settings(TestCryptography.Settings) with
        {
            Consent = new() { HostQvl = address },
            VpnCheck = new() { Address = address },
            Stats = new() { Address = statsAddress },
        };
        var platformSettings = ads with { AdvertisingId = new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0 } };
        var (platform, kit) = GuideSnippets.Start(Host.Engine, platformSettings, kitSettings);
        _platform = platform;

        // The kit asks for the identifier as it starts: the steps wait for the platform's own plugin worker.
        _plugin = platform.AdvertisingIdPlugin;
        return kit;
    }

    /// <summary>Steps until the condition holds, letting the loopback answers and the plugin's worker finish first.</summary>
    private void StepUntil(Func<bool> condition, double limitSeconds = 30)
    {
        // Rounds up, so a limit shorter than one frame still gives one step; with frames of 0.25 s
        // the default 30 s become 120 steps.
        var frames = (int)Math.Ceiling(limitSeconds / Host.FrameSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            // Built anew for each frame, because a step can start another request or replace the
            // plugin's last answer.
            var waits = new List<Task> { _plugin!.LastAnswer };
            if (GDPRConsent.instance?.currentRequest is { IsDone: false } texts)
            {
                waits.Add(texts.Completion);
            }

            if (VpnCheckerController.instance?.currentRequest is { IsDone: false } check)
            {
                waits.Add(check.Completion);
            }

            // Bounded: a request that never answers is ended by its own timeout on the virtual clock.
            Task.WhenAny(Task.WhenAll(waits), Task.Delay(TimeSpan.FromSeconds(10))).GetAwaiter().GetResult();
            Host.Step();
        }

        // Asked once more after the loop, so a condition met by the very last step passes. The
        // condition can therefore run twice in the same state and should have no side effects.
        Assert.True(condition(), "condition not met within " + limitSeconds + " s of virtual time");
    }

    private LoopbackRequest WaitForRequest(string path)
    {
        // Looks at the recorded requests before waiting, so one that has already arrived returns
        // without a step. At most 600 rounds of 250 ms bound the real wait to about 150 s.
        for (var i = 0; i < 600 && !_server.Requests.Any(r => r.Path == path); i++)
        {
            Host.Step();

            // Bounded: the request crosses a real socket.
            Task.WhenAny(_server.NextRequest(), Task.Delay(250)).GetAwaiter().GetResult();
        }

        return _server.Requests.FirstOrDefault(r => r.Path == path) ?? throw new Xunit.Sdk.XunitException("no request to " + path);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first parent that holds the solution file,
        // so the depth of the build folders does not matter.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Spindle.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("no Spindle.slnx above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string> Regions(IEnumerable<string> sources)
    {
        var regions = new Dictionary<string, string>();
        foreach (var source in sources)
        {
            foreach (Match region in SnippetRegion().Matches(source))
            {
                // One dictionary serves all the sources, so a name used in two different files
                // fails just like a repeat within one.
                Assert.True(regions.TryAdd(region.Groups["name"].Value, Normalised(region.Groups["code"].Value)), "two regions named " + region.Groups["name"].Value);
            }
        }

        return regions;
    }

    /// <summary>Lines without their common indentation and trailing blanks, and without blank lines around them.</summary>
    private static string Normalised(string code)
    {
        // Trailing blanks go first, which turns lines of mere spaces into empty ones that the
        // length checks below recognise.
        var lines = code.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Select(l => l.TrimEnd()).ToList();
        while (lines.Count > 0 && lines[0].Length == 0)
        {
            lines.RemoveAt(0);
        }

        while (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        // Empty lines do not count towards the common indentation, and the default of 0 keeps Min
        // from throwing when no line is left. Lines indented by 8 and 12 lose 8 and keep 0 and 4.
        // Empty lines are joined as they are, since slicing them would be out of range.
        var indent = lines.Where(l => l.Length > 0).Select(l => l.Length - l.TrimStart().Length).DefaultIfEmpty(0).Min();
        return string.Join("\n", lines.Select(l => l.Length == 0 ? l : l[indent..]));
    }

    /// <summary>
    /// The lazy body stops at the nearest end marker, and the line anchor before that marker keeps
    /// its indentation out of the code.
    /// </summary>
    [GeneratedRegex(@"^[ \t]*// begin-snippet: (?<name>[\w-]+)[ \t]*\r?\n(?<code>.*?)^[ \t]*// end-snippet", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex SnippetRegion();

    /// <summary>
    /// The marker counts only on the line directly above the fence; with a blank line between them
    /// the block matches without a name.
    /// </summary>
    [GeneratedRegex(@"(?:<!-- snippet: (?<name>[\w-]+) -->[ \t]*\r?\n)?```csharp[ \t]*\r?\n(?<code>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CodeBlock();
}
