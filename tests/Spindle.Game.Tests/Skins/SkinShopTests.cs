/*
 * Runs the real game scene against the skin catalogue, with a recording pack in place of native
 * dialogs. The star balance lives in Prefs under SPECIALPOINTS, while the worn skin and the unlock
 * list live in two files, skin and skinData, under the persistent data folder. Tests that prepare
 * a save file do so before StartGame, because the unlocks are read as the scene starts; balances
 * are set after it and before the purchase. Purchases are made through SkinsController or by
 * tapping the shop's buttons, and then checked in memory, in Prefs, on disk and on screen.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.Tests.Support;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Skins;

/// <summary>Buying, wearing and keeping skins: prices, the stars dialog, the two save files and the shop buttons.</summary>
public sealed class SkinShopTests : HostedTest
{
    private readonly RecordingDialogPack _dialogs = new();

    public SkinShopTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets }) => PlatformServices.NativeDialogs = _dialogs;

    /// <summary>
    /// Looked up on each use, because a restart followed by StartGame brings a new controller.
    /// </summary>
    private static SkinsController Skins => SkinsController.instance!;

    private static string SavePath(string file) => Path.Combine(App.PersistentDataPath, "data", file);

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_skin_is_bought_with_exactly_enough_stars_and_refused_with_one_less(int starsShort, bool bought)
    {
        StartGame(Host);
        var cost = Skins.skinsData[1].cost;
        // The balance is set relative to the catalogue price, so the test holds if prices change:
        // 0 short is the exact price, 1 short is the nearest refusal.
        Prefs.SetInt("SPECIALPOINTS", cost - starsShort);

        Assert.Equal(bought, Skins.UnlockSkin(1));

        Assert.Equal(bought, Skins.skinsData[1].isOpen);
        // A purchase takes the whole balance, cost - cost = 0; a refusal must leave the cost - 1
        // stars untouched.
        Assert.Equal(bought ? 0 : cost - 1, Prefs.GetInt("SPECIALPOINTS"));
        Assert.Equal(bought, File.Exists(SavePath("skinData")));
        // Unlocking also puts the skin on, while a refusal leaves the starting skin 0 in use.
        Assert.Equal(bought ? Skins.skinsData[1].model : Skins.skinsData[0].model, Skins.currentSkinTemplate);
        if (bought)
        {
            Assert.Empty(_dialogs.Shown);
            return;
        }

        var dialog = Assert.Single(_dialogs.Shown);
        Assert.Equal((App.ProductName, "Not enough stars"), (dialog.Title, dialog.Message));
        var (label, onAction) = Assert.Single(dialog.Actions);
        Assert.Equal("Ok", label);
        // The recorded dialog never runs its own button, so the press is made by hand; the log
        // line checked next comes from this callback.
        onAction!.Invoke();
        Assert.Contains(Host.Log.Entries, e => e.Message == "Dismissed");
        Assert.Contains(Host.Log.Entries, e => e.Message == "Not enough stars");
    }

    [Fact]
    public void One_press_on_a_locked_affordable_skin_buys_and_wears_it_closes_the_shop_and_saves_the_choice_first()
    {
        StartGame(Host);
        Prefs.SetInt("SPECIALPOINTS", 25);
        var runnerParticles = new List<int>();
        // Collects the balance passed with each change. The single expected entry is 25 - 20 = 5,
        // so one purchase must raise the event just once.
        ScoreHandler.instance!.onSpecialPointsChanged += runnerParticles.Add;
        TapButton(Host, "ButtonSkins");
        Assert.True(Shown(Ui._panelSkins));
        Assert.False(Shown(Ui._panelMenu));
        Assert.Equal("25", Ui._panelSkins!.GetComponent<SkinsPanel>()!._textStars!.Value);

        var savedAtChange = (Skin: false, Unlocks: false);
        // Looks at the disk from inside the event, since by the end of the tap both files exist
        // and their order could no longer be seen. The expected (true, false) means the worn skin
        // is saved before listeners run and the unlock list only afterwards.
        Skins.onSkinChanged += () => savedAtChange = (File.Exists(SavePath("skin")), File.Exists(SavePath("skinData")));
        var frost = ShopButton(2);
        Host.Tap(Centre(frost));

        Assert.Equal((true, false), savedAtChange);
        Assert.True(File.Exists(SavePath("skinData")));
        Assert.Equal(25 - Skins.skinsData[2].cost, Prefs.GetInt("SPECIALPOINTS"));
        Assert.Equal([5], runnerParticles);
        Assert.True(Skins.skinsData[2].isOpen);
        Assert.False(Shown(Ui._panelSkins));
        Assert.True(Shown(Ui._panelMenu));
        Assert.StartsWith("SkinFrost", Runner.playerView!.Name, StringComparison.Ordinal);
        Assert.Empty(_dialogs.Shown);
    }

    [Fact]
    public void A_bought_skin_is_still_unlocked_and_worn_after_a_restart()
    {
        StartGame(Host);
        Prefs.SetInt("SPECIALPOINTS", 100);
        // Skin 3 is still locked, so using it buys it first: the price is taken from the 100 stars
        // and the unlock is stored.
        Skins.UseSkin(3);
        // The balance is kept in Prefs and not in the skin files, so it is saved separately before
        // the restart.
        Prefs.Save();

        Host.Restart();
        // The constructor ran before the restart, so the recording pack is installed again for the
        // new run.
        PlatformServices.NativeDialogs = _dialogs;
        StartGame(Host);

        Assert.True(Skins.skinsData[3].isOpen);
        Assert.False(Skins.skinsData[1].isOpen);
        Assert.StartsWith("SkinNova", Runner.playerView!.Name, StringComparison.Ordinal);
        Assert.Equal(100 - Skins.skinsData[3].cost, Prefs.GetInt("SPECIALPOINTS"));
    }

    [Fact]
    public void An_unreadable_unlock_file_is_kept_aside_and_the_game_still_starts_with_the_scene_unlocks()
    {
        // The data folder may not exist before the game has saved anything, and WriteAllText does
        // not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath("skinData"))!);
        File.WriteAllText(SavePath("skinData"), "not a save file at all");

        StartGame(Host);

        Assert.NotNull(Skins);
        Assert.Equal([true, false, false, false, false, false], Unlocks());
        Assert.False(File.Exists(SavePath("skinData")));
        // The bad file is moved aside under a longer name instead of being deleted. The pattern
        // leaves the suffix open but demands exactly one such copy.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath("skinData"))!, "skinData.unreadable-*"));
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("skinData", StringComparison.Ordinal));

        TapButton(Host, "ButtonPlay");
        Assert.Equal(states.PLAY, Controller.state);
    }

    [Fact]
    public void Skins_the_file_does_not_name_keep_the_scene_unlock_state()
    {
        // SkinLime is the skin at index 1 and gets unlocked; the second name matches no skin and
        // is ignored. Skin 0 is missing from the file, yet stays open because the scene has it
        // open.
        DataManager.instance.SaveArray<SkinData>(
            new[] { new SkinData { name = "SkinLime", value = true }, new SkinData { name = "SkinFromAnOlderVersion", value = true } },
            "skinData");

        StartGame(Host);

        Assert.Equal([true, true, false, false, false, false], Unlocks());
    }

    [Fact]
    public void Buying_an_unlocked_skin_spends_nothing_and_ids_outside_the_catalogue_are_refused()
    {
        StartGame(Host);
        Prefs.SetInt("SPECIALPOINTS", 100);

        Assert.False(Skins.UnlockSkin(0));
        // The catalogue has six skins, so the ids tried are one below the first and one past the
        // last, index 6.
        Skins.UseSkin(-1);
        Skins.UseSkin(Skins.skinsData.Length);
        Assert.False(Skins.UnlockSkin(Skins.skinsData.Length));

        Assert.Equal(100, Prefs.GetInt("SPECIALPOINTS"));
        Assert.Contains(Host.Log.Entries, e => e.Message == "Skin already unlocked");
        // The three errors come from UseSkin(-1), UseSkin(6) and UnlockSkin(6). UnlockSkin(0) has
        // a valid id and logs the already unlocked message instead.
        Assert.Equal(3, Host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Wrong id"));
        Assert.False(File.Exists(SavePath("skin")));
    }

    [Fact]
    public void Shop_buttons_show_unlocked_in_green_or_the_price_and_follow_the_balance()
    {
        StartGame(Host);
        Controller.CollectStar(1);
        TapButton(Host, "ButtonSkins");
        var labels = ShopLabels();
        // An unlocked skin shows a word and a locked one its price, so this list also pins the
        // catalogue prices.
        Assert.Equal(["Unlocked", "10", "20", "30", "50", "75"], labels.Select(l => l.Value));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), labels[0].Color);
        Assert.NotEqual(labels[0].Color, labels[1].Color);
        var previews = Enumerable.Range(0, 6).Select(i => ShopButton(i).Transform.Find("Image")!.SceneObject.GetComponent<Image>()!.Sprite).ToArray();
        // Six distinct sprites show that each button has its own preview and not a shared one.
        Assert.Equal(6, previews.Distinct().Count());
        Assert.All(previews, Assert.NotNull);

        // Ten stars are exactly the price of skin 1, so the purchase leaves the 0 checked below.
        // The shop is opened again before its labels are read.
        Prefs.SetInt("SPECIALPOINTS", 10);
        Skins.UseSkin(1);
        TapButton(Host, "ButtonSkins");

        Assert.Equal(["Unlocked", "Unlocked", "20", "30", "50", "75"], ShopLabels().Select(l => l.Value));
        Assert.Equal("0", Ui._panelSkins!.GetComponent<SkinsPanel>()!._textStars!.Value);
    }

    private static PlayerController Runner => Objects.FindFirstObjectOfType<PlayerController>()!;

    private static bool[] Unlocks() => [.. Skins.skinsData.Select(s => s.isOpen)];

    /// <summary>
    /// Returns the shop button at a position in the catalogue, counting only the grid's live
    /// children. The skins panel must have filled its grid first; with too few live buttons the
    /// indexer throws.
    /// </summary>
    private static SceneObject ShopButton(int index)
    {
        var grid = Ui._panelSkins!.GetComponent<SkinsPanel>()!._parent!;
        var live = new List<SceneObject>();
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var child = grid.GetChild(i).SceneObject;
            // A grid that was filled before can still hold hidden children or ones waiting to be
            // destroyed. Counting those would shift the index to the wrong skin.
            if (child.ActiveSelf && !Objects.IsDestroyPending(child))
            {
                live.Add(child);
            }
        }

        return live[index];
    }

    private static List<Text> ShopLabels() => [.. Enumerable.Range(0, 6).Select(i => ShopButton(i).GetComponentInChildren<Text>()!)];
}
