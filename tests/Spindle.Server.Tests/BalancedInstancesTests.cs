using System.Net;
using Spindle.Server.Load;

namespace Spindle.Server.Tests;

/// <summary>
/// The load tool's run with several instances, small: three server processes on one PostgreSQL database
/// behind a real HAProxy with health checks, one of them killed with SIGKILL halfway in one case.
/// </summary>
public sealed class BalancedInstancesTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_request_answered_200_through_the_balancer_is_stored_and_a_session_works_on_every_instance(bool killOne)
    {
        Backend.SkipUnlessAvailable(Backend.Postgres);
        var why = Balancer.WhyUnavailable();
        Skip.If(why is not null, why);
        var database = await Backend.NewPostgresDatabaseAsync();
        const int Requests = 1200;
        var pages = new List<HttpStatusCode>();
        var result = await ClusterLoad.RunAsync(database, 3, 16, Requests, killOne, afterLoad: async (address, token) =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(address) };
            Assert.NotNull(token);
            using var login = await http.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("token", token)]));
            Assert.True(login.StatusCode == HttpStatusCode.Redirect, "sign-in through the balancer answered " + login.StatusCode);
            var cookie = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0];

            // Round robin: these go to every instance still alive, each one reading the session from the database.
            for (var i = 0; i < 6; i++)
            {
                using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
                page.Headers.Add("Cookie", cookie);
                using var response = await http.SendAsync(page);
                pages.Add(response.StatusCode);
            }
        });

        Assert.True(result.Lost == 0, result.ToString());
        Assert.Equal(killOne, result.Killed);
        Assert.Equal(Requests, result.Answered + result.Failed);
        if (!killOne)
        {
            Assert.Equal(Requests, result.Answered);
        }

        Assert.True(pages.All(status => status == HttpStatusCode.OK), "dashboard pages through the balancer: " + string.Join(", ", pages));
    }
}
