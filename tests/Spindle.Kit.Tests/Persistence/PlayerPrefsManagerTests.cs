/*
 * Covers two static front ends over the engine's Prefs store, which put two underscores before a
 * key and keep booleans as ints, and dates and doubles as text. Tests often write through one side
 * and read through the other with the raw key, so the stored form is checked along with the round
 * trip. PlayerPrefsManagerCached also remembers boolean answers for the run, so the test of that
 * depends on the order of its calls and on the restart.
 */
using Spindle.Engine;
using Spindle.Kit.Persistence;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Persistence;

public sealed class PlayerPrefsManagerTests : HostedTest
{
    [Fact]
    public void Every_key_is_stored_behind_two_underscores_and_both_fronts_share_it()
    {
        Assert.Equal("__adnmc_keys", PlayerPrefsManager._Key("adnmc_keys"));
        Assert.Equal("__adnmc_keys", PlayerPrefsManagerCached._Key("adnmc_keys"));

        PlayerPrefsManager.SetInt("count", 4);
        PlayerPrefsManager.SetString("name", "x");
        PlayerPrefsManager.SetFloat("rate", 0.5f);
        Assert.Equal(4, Prefs.GetInt("__count"));
        Assert.Equal("x", Prefs.GetString("__name"));
        Assert.Equal(0.5f, Prefs.GetFloat("__rate"));
        Assert.Equal(4, PlayerPrefsManagerCached.GetInt("count", 0));
        // The value must exist only under the prefixed key, with no second copy under the bare
        // one.
        Assert.False(Prefs.HasKey("count"));

        PlayerPrefsManager.DeleteKey("count");
        Assert.False(PlayerPrefsManagerCached.HasKey("count"));
        Assert.Equal(-1, PlayerPrefsManager.GetInt("count", -1));
    }

    /// <summary>
    /// The default passed is true, so the false results for 0, 2 and -1 show that a stored value
    /// overrides it even when it is neither 0 nor 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Booleans_are_true_only_for_the_stored_int_1(int stored, bool expected)
    {
        Prefs.SetInt("__flag", stored);
        Assert.Equal(expected, PlayerPrefsManager.GetBool("flag", true));
        Assert.Equal(expected, PlayerPrefsManagerCached.GetBool("flag", true));
    }

    [Fact]
    public void Booleans_are_written_as_1_and_0_with_the_default_when_absent()
    {
        Assert.True(PlayerPrefsManager.GetBool("absent", true));
        Assert.False(PlayerPrefsManager.GetBool("absent", false));

        PlayerPrefsManager.SetBool("on", true);
        PlayerPrefsManager.SetBool("off", false);
        // A default of -1 tells a stored 0 or 1 from a missing key.
        Assert.Equal(1, PlayerPrefsManager.GetInt("on", -1));
        Assert.Equal(0, Prefs.GetInt("__off", -1));
    }

    [Fact]
    public void Dates_keep_their_ticks_under_the_dt_key()
    {
        // The added ticks are 0.1234567 of a second, which a text form with whole seconds or
        // milliseconds would lose.
        var date = new DateTime(2025, 12, 31, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567);
        PlayerPrefsManager.SetDateTime("first", date);

        Assert.Equal(date.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("__first_dt"));
        // HasKey adds the underscores but not the "_dt" ending, so a caller asking about a date
        // must add that itself.
        Assert.True(PlayerPrefsManager.HasKey("first_dt"));
        Assert.False(PlayerPrefsManager.HasKey("first"));
        Assert.Equal(date.Ticks, PlayerPrefsManager.GetDateTime("first").Ticks);
        Assert.Equal(date.Ticks, PlayerPrefsManager.GetDateTime("first", DateTime.MinValue).Ticks);

        // Nothing stored: the given default, or the engine's UTC now.
        Assert.Equal(DateTime.MinValue, PlayerPrefsManager.GetDateTime("never", DateTime.MinValue));
        Assert.Equal(Time.UtcNow, PlayerPrefsManager.GetDateTime("never"));
        // Moving the clock shows that the fallback is read at each call and not remembered.
        Host.RunFor(2);
        Assert.Equal(Time.UtcNow, PlayerPrefsManager.GetDateTime("never"));

        Prefs.SetString("__bad_dt", "yesterday");
        // A damaged date throws, unlike a damaged double, which gives the default.
        Assert.Throws<FormatException>(() => PlayerPrefsManager.GetDateTime("bad"));
    }

    /// <summary>
    /// These need full precision or an exponent in the text: double.Epsilon, the smallest positive
    /// double, would turn into 0 in a format with a few fixed decimals.
    /// </summary>
    [Theory]
    [InlineData(2.5)]
    [InlineData(0.1)]
    [InlineData(-1e300)]
    [InlineData(double.Epsilon)]
    public void Doubles_round_trip_as_text(double value)
    {
        PlayerPrefsManager.SetDouble("d", value);
        Assert.Equal(value, PlayerPrefsManager.GetDouble("d", 7));
    }

    [Fact]
    public void Absent_or_unparsable_doubles_give_the_default()
    {
        Assert.Equal(2.5, PlayerPrefsManager.GetDouble("absent", 2.5));
        Prefs.SetString("__d", "two and a half");
        Assert.Equal(2.5, PlayerPrefsManager.GetDouble("d", 2.5));
    }

    [Fact]
    public void The_cached_boolean_keeps_its_first_answer_for_the_run()
    {
        // This first read caches false although it came only from the default. SetInt then writes
        // 1 without touching the cache, so the cached front still says false while the other reads
        // true.
        Assert.False(PlayerPrefsManagerCached.GetBool("seen", false));
        PlayerPrefsManagerCached.SetInt("seen", 1);
        Assert.False(PlayerPrefsManagerCached.GetBool("seen", true));
        Assert.True(PlayerPrefsManager.GetBool("seen", false));

        // SetBool replaces the cached answer, but DeleteKey removes only the stored value. HasKey
        // asks the store and GetBool asks the cache, so they disagree until the run ends.
        PlayerPrefsManagerCached.SetBool("seen", true);
        PlayerPrefsManagerCached.DeleteKey("seen");
        Assert.False(PlayerPrefsManagerCached.HasKey("seen"));
        Assert.True(PlayerPrefsManagerCached.GetBool("seen", false));

        PlayerPrefsManagerCached.SetBool("kept", true);
        PlayerPrefsManagerCached.Save();
        // The run ends without quitting first, so "kept" relies on the explicit Save above.
        Host.Restart(quitFirst: false);

        // A new run reads the store again.
        Assert.False(PlayerPrefsManagerCached.GetBool("seen", false));
        Assert.True(PlayerPrefsManagerCached.GetBool("kept", false));
    }

    /// <summary>
    /// One key lies outside the prefix and one inside, and both survive both calls. Removing a
    /// value takes DeleteKey.
    /// </summary>
    [Fact]
    public void DeleteAll_leaves_the_store_alone()
    {
        Prefs.SetInt("HIGHSCORE", 10);
        PlayerPrefsManager.SetInt("k", 1);
        PlayerPrefsManager.DeleteAll();
        PlayerPrefsManagerCached.DeleteAll();
        Assert.Equal(10, Prefs.GetInt("HIGHSCORE"));
        Assert.Equal(1, PlayerPrefsManager.GetInt("k", 0));
    }
}
