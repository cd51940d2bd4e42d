/*
 * Builds a consent store under a given company name and checks the address GetUrl returns, without
 * downloading anything.
 */
using Spindle.Testing;

namespace Spindle.Kit.Tests.Consent;

/// <summary>The app's company name picks where the consent texts come from.</summary>
public sealed class ConsentAddressTests
{
    [Theory]
    [InlineData("Morvik Games", true)]
    [InlineData("MORVIK", true)]
    [InlineData("Spindle Studio", false)]
    [InlineData("", false)]
    public void The_company_name_picks_the_address(string company, bool isMorvik)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Configure = (_, o) => o with { CompanyName = company } });
        // Made after the host, whose options carry the company name. The upper-case row shows that
        // letter case is ignored.
        var store = ConsentFixture.Store("https://qvl.example/");

        Assert.Equal(isMorvik ? "https://storage.googleapis.com/public-brightday/docs/gdpr_consent.json" : "https://qvl.example/gdpr_consent_games_2/gdpr_game_data_qvl.json", store.GetUrl());
    }
}
