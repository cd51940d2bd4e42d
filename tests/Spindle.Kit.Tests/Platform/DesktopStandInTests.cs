/*
 * Checks the desktop messaging, crash reporting and in-app review services, and the validation of
 * the settings classes. Each test builds its service directly from the host's data folder, log,
 * clock or main thread. The messaging and crash tests read back the files that were written, while
 * the review test waits for a ticket and then closes a recording sheet by hand.
 */
using System.Text.Json;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Engagement;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

public sealed class DesktopStandInTests : HostedTest
{
    [Fact]
    public void The_messaging_token_is_made_once_per_install_and_a_damaged_file_is_kept_aside()
    {
        var first = new DesktopMessaging(new MessagingSettings(), Host.DataFolder, Host.Engine.Log).Token;
        // A second instance over the same folder acts like the next start of the app, so an equal
        // token must have come from the file.
        var again = new DesktopMessaging(new MessagingSettings(), Host.DataFolder, Host.Engine.Log).Token;
        Assert.Equal(first, again);
        Assert.Matches("^[0-9a-f]{64}$", first);

        var path = Path.Combine(Host.DataFolder, "messaging_token");
        // This text does not fit the 64 hex digits checked above, so the next instance must make a
        // new token and keep the old content under the .damaged name.
        File.WriteAllText(path, "not a token");
        var fresh = new DesktopMessaging(new MessagingSettings(), Host.DataFolder, Host.Engine.Log).Token;

        Assert.NotEqual(first, fresh);
        Assert.Equal("not a token", File.ReadAllText(path + ".damaged"));
        Assert.Equal(fresh, File.ReadAllText(path));
        // The token may be stored in its file but must not turn up in the log.
        Assert.False(Host.Log.ContainsText(fresh));
    }

    [Fact]
    public void Crash_records_are_json_lines_with_breadcrumbs_and_keys()
    {
        // With a limit of 2 the third breadcrumb pushes out the oldest, so "one" is missing from
        // the record below and "two", "three" remain in order.
        using var crashes = new DesktopCrashReporting(new CrashReportingSettings { BreadcrumbLimit = 2 }, Host.DataFolder, Host.Time);
        crashes.Log("one");
        crashes.Log("two");
        crashes.Log("three");
        crashes.SetCustomKey("level", "tunnel");

        crashes.RecordException(new InvalidOperationException("handled"));
        Assert.True(crashes.Write(new FormatException("fatal one"), isFatal: true));

        // Each line is parsed by itself, which fails if a record is spread over several lines.
        var records = File.ReadAllLines(crashes.RecordsPath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, records.Length);
        Assert.False(records[0].GetProperty("fatal").GetBoolean());
        Assert.Equal("System.InvalidOperationException", records[0].GetProperty("type").GetString());
        Assert.Equal(["two", "three"], records[0].GetProperty("breadcrumbs").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("tunnel", records[0].GetProperty("keys").GetProperty("level").GetString());
        Assert.True(records[1].GetProperty("fatal").GetBoolean());
        Assert.Equal("fatal one", records[1].GetProperty("message").GetString());
    }

    [Fact]
    public void A_review_ticket_opens_one_sheet_and_only_one_this_store_issued()
    {
        var sheet = new RecordingReviewSheet();
        var store = new DesktopInAppReviewService(new InAppReviewSettings(), sheet, Host.Engine.MainThread);
        var request = store.RequestReviewFlow();
        // The ticket arrives some frames later, and Result is read once the request is done.
        Host.RunUntil(() => request.IsDone);
        var ticket = request.Result!;

        var first = store.LaunchReviewFlow(ticket);
        // The first launch uses the ticket up, so the same ticket is refused here; 999 below is a
        // number this store did not hand out.
        var second = store.LaunchReviewFlow(ticket);
        var foreign = store.LaunchReviewFlow(new ReviewTicket(999));
        Host.Step(2);

        // The launch stays open while the sheet is shown and succeeds when the sheet closes.
        Assert.False(first.IsDone);
        Assert.Equal(ReviewErrorCode.InvalidRequest, second.Error);
        Assert.Equal(ReviewErrorCode.InvalidRequest, foreign.Error);
        sheet.Close(5);
        Assert.True(first.IsSuccessful);
        Assert.Equal(1, sheet.Shows);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others at their defaults, so the field named in the
    /// error can only be that one. The last row relies on C# allowing any number to be cast to an
    /// enum.
    /// </summary>
    public static TheoryData<Action, string> BadSettings => new()
    {
        { () => new AnalyticsServicesSettings { DependencyCheckFailures = -1 }.Validate(), "DependencyCheckFailures" },
        { () => new AnalyticsServicesSettings { DependencyFailureStatus = DependencyStatus.Available }.Validate(), "DependencyFailureStatus" },
        { () => new RemoteConfigSettings { Address = "ftp://example.org/config" }.Validate(), "Address" },
        { () => new RemoteConfigSettings { Address = "config.json" }.Validate(), "Address" },
        { () => new RemoteConfigSettings { FetchTimeoutSeconds = 0 }.Validate(), "FetchTimeoutSeconds" },
        { () => new RemoteConfigSettings { MinimumFetchIntervalSeconds = -5 }.Validate(), "MinimumFetchIntervalSeconds" },
        { () => new MessagingSettings { TokenFileName = "../token" }.Validate(), "TokenFileName" },
        { () => new CrashReportingSettings { FileName = "" }.Validate(), "FileName" },
        { () => new InAppReviewSettings { ForcedRequestError = (ReviewErrorCode)42 }.Validate(), "ForcedRequestError" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_out_of_range_are_refused_naming_the_field(Action validate, string field)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, so the rows
        // may differ in the type they throw.
        var error = Assert.ThrowsAny<ArgumentException>(validate);
        Assert.Equal(field, error.ParamName);
    }

    [Fact]
    public void Default_settings_are_valid()
    {
        // Validate reports trouble by throwing, so the test passes by reaching its end.
        new AnalyticsServicesSettings().Validate();
        new InAppReviewSettings().Validate();
    }
}
