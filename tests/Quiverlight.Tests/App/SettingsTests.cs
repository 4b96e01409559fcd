/*
 * Exercises the settings screen on the running game: language, sound, fullscreen, export, the data
 * folder and the reset of all records. The language test collects the visible texts of every entry
 * in sScreens after a switch and compares them with those of a second game started on the same
 * store. The reset tests fill the store with FillStore, which returns the keys that must go and
 * those that must stay, each with its value. Most tests act through the screen's OnClick methods
 * or taps and then read the store, the services or the texts shown. GameFixture sets up the static
 * Services, so replacements are put in after it is built.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Ranking;
using Quiverlight.Tests.Solo;

namespace Quiverlight.Tests.App;

[Collection("Services")]
public class SettingsTests
{
    /// <summary>Every screen and overlay whose texts a player can see, opened the same way in any run.</summary>
    internal static readonly (string Root, Action<GameFixture> Open)[] sScreens =
    {
        ("Title", f => f.App.UI.ShowUI(Step.Title, true)),
        ("SelectGameMode", f => f.App.UI.ShowUI(Step.SelectGameMode, true)),
        ("Settings", f => f.App.UI.ShowUI(Step.Settings, true)),
        ("Ranking", f => f.App.UI.ShowUI(Step.Ranking, true)),
        ("History", f => HistoryScreen.Open(Step.Title)),
        ("ExamResult", f => f.App.Title.OnClick_examButton()),
        ("VsSetup", f => f.App.UI.ShowUI(Step.VsSetup, true)),
        ("Menu", f => { f.App.UI.ShowUI(Step.Title, true); f.App.Menu.ShowUI(); }),
        ("Help", f => { f.App.UI.ShowUI(Step.Title, true); f.App.Help.ShowUI(); }),
        ("Result", f => { f.App.UI.ShowUI(Step.Game, true); f.App.Result.ShowResult(true, new[] { 0.25f }, false); }),
    };

    /// <summary>Path → content of every text that shows under <paramref name="root"/>.</summary>
    private static Dictionary<string, string> VisibleTexts(Node root)
    {
        // Filled by Walk, which passes down the path from the root, such as "Settings/Title".
        var texts = new Dictionary<string, string>();
        void Walk(Node node, string path)
        {
            // An inactive node ends the walk for its whole branch, so hidden panels add no text.
            if (!node.ActiveInHierarchy) return;
            var text = node.GetComponent<Text>();
            // Empty texts are left out, so a text that is blank in one run and filled in the other
            // appears as a missing key.
            if (text != null && text.Content.Length > 0) texts[path] = text.Content;
            // Counted per parent. Siblings that share a name get a suffix from the second one on,
            // such as Row, Row#1, Row#2; without it the later ones would overwrite the first.
            var counts = new Dictionary<string, int>();
            foreach (var child in node.Children)
            {
                int n = counts.GetValueOrDefault(child.Name);
                counts[child.Name] = n + 1;
                Walk(child, path + "/" + child.Name + (n > 0 ? "#" + n : ""));
            }
        }
        Walk(root, root.Name);
        return texts;
    }

    /// <summary>
    /// Opens the screens one after another in the same game and collects their texts by root name.
    /// Both runs of the language test use it, so they go through the same order and the same number
    /// of frames.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> EveryScreen(GameFixture f)
    {
        var all = new Dictionary<string, Dictionary<string, string>>();
        foreach (var (root, open) in sScreens)
        {
            open(f);
            // Texts are read only after two frames, when the newly opened screen has had time to
            // settle.
            f.Step(2);
            all[root] = VisibleTexts(f.App.Canvas.Find(root)!);
            // Menu, Help and Result are overlays that opening another screen need not close. They
            // are closed after each round, open or not, so that none lies over the next one.
            f.App.Menu.Close();
            f.App.Help.Close();
            f.App.Result.Close();
        }
        return all;
    }

    // Switched in the settings, every screen reads as a game started in that language: nothing keeps the old one.
    // The frame of the switch writes what shows; the hidden screens follow over the next frames, or at once when
    // one of them opens before that.
    [Theory]
    [InlineData("English", 2, "Japanese", false)]
    [InlineData("Japanese", 1, "English", false)]
    [InlineData("English", 2, "Japanese", true)]
    [InlineData("Japanese", 1, "English", true)]
    public void A_language_picked_in_the_settings_rewrites_every_screen_at_once_and_is_kept(string start, int button, string picked, bool openAtOnce)
    {
        // Made outside the fixture so that it outlives the first game and carries the choice into
        // the second.
        var store = new MemoryKeyValueStore();
        Dictionary<string, Dictionary<string, string>> switched;
        // Both games use the same folders, because the settings screen shows a folder path that
        // would otherwise differ between the runs.
        var folders = new FixedUserFolders("/tmp/q/cache", "/tmp/q/pictures");
        using (var f = new GameFixture(start, store: store))
        {
            Services.Folders = folders;
            // Screens built late (the history) and the banner-free screens alike.
            HistoryScreen.Open(Step.Title);
            f.Step();
            f.App.Title.OnClick_settingsButton();
            f.Step();
            // Taken before the tap, to prove that the title text changes in the frame of the
            // switch.
            var before = VisibleTexts(f.App.Canvas.Find("Settings")!);
            // Goes through the real button, so the wiring from button to language is tested too.
            // Button 1 is English and 2 is Japanese.
            f.Tap(f.App.Canvas.Find("Settings")!.FindDescendant("Language" + (button == 1 ? "English" : "Japanese") + "Button")!);
            f.Step();
            Assert.Equal(picked, Services.Localization.CurrentLanguage);
            Assert.True(f.App.Canvas.Find("Settings")!.ActiveSelf);
            Assert.NotEqual(before["Settings/Title"], VisibleTexts(f.App.Canvas.Find("Settings")!)["Settings/Title"]);
            // One frame after the tap the hidden screens are still waiting. This makes sure the
            // openAtOnce cases really do open screens with that work unfinished.
            Assert.True(f.App.RelocalizePending);
            if (!openAtOnce)
            {
                // At most 60 frames are allowed; the assertion after the loop fails if the work
                // takes longer or never ends.
                for (int i = 0; i < 60 && f.App.RelocalizePending; i++) f.Step();
                Assert.False(f.App.RelocalizePending);
            }
            // Must run before the fixture is disposed, as it reads live nodes. When openAtOnce is
            // set, each screen has to bring itself up to date on opening.
            switched = EveryScreen(f);
        }
        Assert.Equal(picked, store.GetString(AppSettings.LanguageKey, ""));

        // The next start comes up in the kept language; its screens are what the switch must have made.
        using (var fresh = new GameFixture(start, store: store))
        {
            Services.Folders = folders;
            // This game is again given the old start language, so the picked one can only have
            // come from the store.
            Assert.Equal(picked, Services.Localization.CurrentLanguage);
            var expected = EveryScreen(fresh);
            foreach (var (root, _) in sScreens)
            {
                // Two empty screens would compare as equal, so a screen without any text has to
                // fail on its own.
                Assert.True(expected[root].Count > 0, root + " shows no text");
                // The union also covers texts present in only one run; the other side then reads
                // as null and counts as a difference.
                var differ = expected[root].Keys.Union(switched[root].Keys)
                    .Where(k => expected[root].GetValueOrDefault(k) != switched[root].GetValueOrDefault(k))
                    .Select(k => k + ": fresh '" + expected[root].GetValueOrDefault(k) + "', switched '" + switched[root].GetValueOrDefault(k) + "'");
                Assert.True(!differ.Any(), string.Join("\n", differ));
            }
        }
    }

    // Its back button sits where the title's settings button was: the press that opens the screen must not also leave it.
    [Fact]
    public void The_settings_open_from_the_title_and_the_menu_and_back_returns_to_the_title()
    {
        using var f = new GameFixture();
        // Press and release within one frame, as a quick click arrives.
        var at = f.Scene.ScreenCenterOf(f.App.Canvas.Find("Title/SettingsButton")!);
        // Both events are queued before any frame runs, so a single frame sees press and release
        // together.
        f.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.PointerDown, f.Clock.Now, 1, at.X, at.Y));
        f.Scene.Enqueue(new Quiverlight.Engine.Input.InputEvent(Quiverlight.Engine.Input.InputEventKind.PointerUp, f.Clock.Now, 1, at.X, at.Y));
        // Extra frames give a press that leaked through to the new screen's back button time to
        // act, which would fail the next check.
        f.Step(3);
        Assert.True(f.App.Canvas.Find("Settings")!.ActiveSelf);
        f.Tap(f.App.Canvas.Find("Settings/Header/BackButton")!);
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
        f.Tap(f.App.Canvas.Find("Title/MenuButton")!);
        f.Tap(f.App.Canvas.Find("Menu/Panel/SettingsButton")!);
        Assert.True(f.App.Canvas.Find("Settings")!.ActiveSelf);
        // Opening the settings from the menu must also close the menu, or it would stay on top.
        Assert.False(f.App.Canvas.Find("Menu")!.ActiveSelf);
        f.PressBack();
        Assert.True(f.App.Canvas.Find("Title")!.ActiveSelf);
    }

    // The strip of app cards is no screen of its own: it changes with them and keeps its place and room.
    [Fact]
    public void The_banner_changes_language_with_the_screens_and_stays()
    {
        using var f = new GameFixture();
        // Stored before the service is created, so that an answer to the consent question exists
        // when it starts.
        Services.Store.SetInt(HouseAdService.ConsentKey, 1);
        var service = new HouseAdService(f.Scene, f.App.AdViews, AppConfig.OtherAppUrls.Count);
        // The service has to be both the registered one and the one the game's ads use, or the
        // banner would not come from it.
        Services.Ads = service;
        f.App.Ads.UseService(service);
        f.Step(6);
        f.App.Title.OnClick_settingsButton();
        f.Step();
        Assert.True(f.App.AdViews.IsBannerVisible);
        // The offer and the reserved height are remembered, since a language switch must change
        // neither.
        int offer = f.App.AdViews.BannerOffer;
        float reserve = f.App.UI.BottomReserve;
        // Banner and Open search the tree on each call, so they read the banner as it is after the
        // switch even if its nodes were rebuilt.
        Node Banner() => f.App.Canvas.Find(UIController.AdBackgroundName + "/Banner")!;
        string Open() => Banner().FindDescendant("OpenButton")!.FindDescendant("Text")!.GetComponent<Text>()!.Content;
        Assert.Equal(Quiverlight.Ads.AdsText.GetEn("Open"), Open());

        f.App.Settings.OnClick_language(2);
        f.Step(2);
        Assert.Equal(Quiverlight.Ads.AdsText.GetJa("Open"), Open());
        // The name must belong to the same offer as before, now in the new language.
        Assert.Equal(Quiverlight.Ads.AdsText.OfferName(offer), Banner().FindDescendant("Name")!.GetComponent<Text>()!.Content);
        Assert.True(f.App.AdViews.IsBannerVisible);
        Assert.Equal((offer, reserve), (f.App.AdViews.BannerOffer, f.App.UI.BottomReserve));
        // The screen gives up exactly the reserved height: its size delta is minus the reserve, so
        // nothing slides under the banner.
        Assert.Equal(-reserve, f.App.Canvas.Find("Settings")!.Rect.SizeDelta.Y);
    }

    [Theory]
    [InlineData("System", "en-US", false, "English")]
    [InlineData("System", "ja-JP", false, "Japanese")]
    [InlineData("Japanese", "en-US", false, "Japanese")]
    [InlineData("English", "ja-JP", false, "English")]
    // --lang ja names the run's language: it wins over the kept choice.
    [InlineData("English", "ja-JP", true, "Japanese")]
    [InlineData("Japanese", "en-US", true, "English")]
    public void The_language_comes_from_the_command_line_then_the_kept_choice_then_the_desktop(string kept, string system, bool fromCommandLine, string expected)
    {
        // The defaults go in first; the kept language is written to the store they provide.
        TestServices.UseDefaults();
        AppSettings.Language = kept;
        Services.Device = new FixedDeviceInfo { SystemLanguage = system, LanguageFromCommandLine = fromCommandLine };
        // The desktop's language counts only when the kept choice is "System" or the command line
        // named one: kept "English" with "ja-JP" gives English, but Japanese once the flag is set.
        Assert.Equal(expected, LanguageOverride.Resolve());
    }

    /// <summary>
    /// Serves as player and clip at once. CreateClip returns this same object, so the gain of every
    /// sound lands in one list in the order played.
    /// </summary>
    private sealed class RecordingAudio : IAudio, IAudioClip
    {
        public readonly List<float> Plays = new();
        public IAudioClip? CreateClip(float[] samples, int sampleRate) => this;
        public void Play(float gain) => Plays.Add(gain);
    }

    // Each change plays a sample at the volume the player now hears; a muted game plays nothing. All of it is kept.
    [Theory]
    [InlineData("+", true, 90, new[] { 0.9f })]
    [InlineData("-", true, 70, new[] { 0.7f })]
    [InlineData("off", false, 80, new float[0])]
    [InlineData("off,+", true, 90, new[] { 0.9f })]
    [InlineData("-,-,-,-,-,-,-,-,-", true, 0, new[] { 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f })]
    public void Sound_changes_are_kept_and_heard_at_once(string presses, bool on, int volume, float[] heard)
    {
        // The volume starts at 80 and moves in steps of 10. Nine presses of "-" play 70 down to
        // 10, seven sounds; the eighth reaches 0 and is silent, and the ninth stays at 0. In
        // "off,+" the volume press also turns the sound back on, while "off" alone keeps 80 for
        // later.
        using var f = new GameFixture();
        var audio = new RecordingAudio();
        // Replaced after the fixture is built and before the first press, so that each sample is
        // recorded.
        Services.Audio = audio;
        f.App.Title.OnClick_settingsButton();
        f.Step();
        foreach (var press in presses.Split(','))
        {
            switch (press)
            {
                case "+": f.App.Settings.OnClick_volume(1); break;
                case "-": f.App.Settings.OnClick_volume(-1); break;
                case "off": f.App.Settings.OnClick_sound(false); break;
            }
        }
        Assert.Equal((on, volume), (AppSettings.SoundOn, AppSettings.Volume));
        // The gains are floats computed from a percentage, so they are compared with a tolerance.
        Assert.Equal(heard, audio.Plays.ToArray(), new FloatClose());
        // What every other sound of the game plays at.
        Assert.Equal(on ? volume / 100f : 0f, AppSettings.Gain, 3);
        // At 0 the button for less volume is disabled, as there is no lower step.
        Assert.Equal(volume > 0, f.App.Canvas.Find("Settings")!.FindDescendant("VolumeDownButton")!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// Treats floats less than 0.0001 apart as equal. The constant hash keeps the rule that equal
    /// values have equal hashes, which no hash of the exact value could do here.
    /// </summary>
    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void Fullscreen_follows_the_window_whoever_changes_it()
    {
        using var f = new GameFixture();
        var window = (MemoryWindow)Services.Window;
        f.App.Title.OnClick_settingsButton();
        f.Step();
        // The face colour tells the state of the row: Accent when "on" is selected, Bg when it is
        // not.
        Node On() => f.App.Canvas.Find("Settings")!.FindDescendant("FullscreenOnButton")!;
        Assert.Equal(Theme.Bg, Ui.Face(On()).Color);
        f.App.Settings.OnClick_fullscreen(true);
        Assert.True(window.IsFullscreen);
        // Checked without a frame in between: the row must react to the window's change at once.
        Assert.Equal(Theme.Accent, Ui.Face(On()).Color);
        // F11 elsewhere: the row shows it too.
        window.SetFullscreen(false);
        // The window was changed directly, past the settings, so the row must be listening to the
        // window and not only to its own buttons.
        Assert.Equal(Theme.Bg, Ui.Face(On()).Color);
    }

    // Documents when it is there, else Downloads; with neither, Documents is made.
    [Theory]
    [InlineData(true, true, "documents")]
    [InlineData(false, true, "downloads")]
    [InlineData(false, false, "documents")]
    public void Export_goes_to_documents_else_downloads_and_says_where(bool documents, bool downloads, string expected)
    {
        using var f = new GameFixture();
        using var temp = new Quiverlight.Tests.Platform.TempFolder();
        var folders = new FixedUserFolders(Path.Combine(temp.Path, "cache"), Path.Combine(temp.Path, "pictures"))
        {
            DocumentsFolder = Path.Combine(temp.Path, "documents"),
            DownloadsFolder = Path.Combine(temp.Path, "downloads"),
        };
        // Only the folders the case calls for are created. With neither, the export itself has to
        // make Documents, or reading the folder below would throw.
        if (documents) Directory.CreateDirectory(folders.DocumentsFolder);
        if (downloads) Directory.CreateDirectory(folders.DownloadsFolder);
        Services.Folders = folders;
        // Gives the export one play to write.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 250, null, true);
        f.App.Title.OnClick_settingsButton();
        f.Step();
        f.App.Settings.OnClick_export();
        string folder = Path.Combine(temp.Path, expected);
        // Directory.GetFiles promises no order, so the names are sorted.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(3, files.Length);
        Assert.All(files, n => Assert.StartsWith("Quiverlight history 2026-12-22", n));
        Assert.Contains(files, n => n!.EndsWith("-days.csv", StringComparison.Ordinal));
        // The status must name the full folder, because the player did not choose it and could not
        // know where the files went.
        Assert.Contains(folder, f.App.Settings.StatusText);
        Assert.StartsWith("Saved 3 files", f.App.Settings.StatusText);
    }

    [Fact]
    public void An_export_that_cannot_be_written_says_so()
    {
        using var f = new GameFixture();
        using var temp = new Quiverlight.Tests.Platform.TempFolder();
        // Both places are files, not folders.
        string blocked = Path.Combine(temp.Path, "blocked");
        // A file already has this name, so no folder can be created there and nothing can be
        // written into it. The same path serves for both places, so falling back to Downloads
        // fails as well.
        File.WriteAllText(blocked, "");
        Services.Folders = new FixedUserFolders(Path.Combine(temp.Path, "cache"), Path.Combine(temp.Path, "pictures"))
        {
            DocumentsFolder = blocked,
            DownloadsFolder = blocked,
        };
        f.App.Title.OnClick_settingsButton();
        f.Step();
        f.App.Settings.OnClick_export();
        // The failure has to end up in the status text; an exception escaping from the click would
        // fail the test earlier.
        Assert.StartsWith("Could not export", f.App.Settings.StatusText);
    }

    [Fact]
    public void Open_folder_opens_the_data_folder_and_a_failure_is_said()
    {
        using var f = new GameFixture();
        var folders = (FixedUserFolders)Services.Folders;
        f.App.Title.OnClick_settingsButton();
        f.Step();
        Assert.Equal(folders.DataFolder, f.App.Canvas.Find("Settings")!.FindDescendant("FolderText")!.GetComponent<Text>()!.Content);
        f.App.Settings.OnClick_openFolder();
        // The fixture's folders only record what they are asked to open, so no real file manager
        // starts.
        Assert.Equal(new[] { folders.DataFolder }, folders.Opened);
        Assert.Equal("Opened the folder.", f.App.Settings.StatusText);

        // Swapped while the screen is open: the click must look up the service when pressed and
        // not keep the one from opening.
        Services.Folders = new FailingFolders();
        f.App.Settings.OnClick_openFolder();
        // The exception's own message follows the colon, so the player learns the cause.
        Assert.Equal("Could not open the folder: no file manager", f.App.Settings.StatusText);
    }

    /// <summary>
    /// Opening a folder throws here; the paths exist only to complete the interface.
    /// </summary>
    private sealed class FailingFolders : IUserFolders
    {
        public string CacheFolder => "/c";
        public string PicturesFolder => "/p";
        public string DataFolder => "/d";
        public string DocumentsFolder => "/doc";
        public string DownloadsFolder => "/dl";
        public void OpenFolder(string folder) => throw new InvalidOperationException("no file manager");
    }

    // ---- reset

    /// <summary>A store with every kind of record, and the values that are no records.</summary>
    private static (Dictionary<string, string> Gone, Dictionary<string, string> Kept) FillStore(FakeGameServices games)
    {
        var store = Services.Store;
        // Three values below 10000 count as three best times, the "3 of 3 tests" of the
        // confirmation.
        SaveData.NormalMilliSeconds = 231;
        SaveData.RandomMilliSeconds = 288;
        SaveData.ThreeTimesMilliSeconds = 260;
        // One play per mode. The false start counts as a play too, so the dialog says 3.
        HistoryStore.Add(GameMode.Normal, HistoryResult.Success, 231, null, true);
        HistoryStore.Add(GameMode.Random, HistoryResult.FalseStart, 0, null, false);
        HistoryStore.Add(GameMode.ThreeTimes, HistoryResult.Success, 260, new[] { 250, 260, 270 }, true);
        // Two damaged histories that were set aside, under the plain key and a numbered one. A
        // reset must find both, not just the first.
        store.SetString(HistoryStore.UnreadableKey(GameMode.Normal), "{damaged");
        store.SetString(HistoryStore.UnreadableKey(GameMode.Normal) + ".2", "{damaged too");
        store.SetIntArray(HistoryStore.LegacyKey(GameMode.Random), new[] { 300 });
        // Puts one score in the queue of unsent ones, which is stored under PendingScoresKey.
        ScoreSubmitter.Enqueue(GameModeExt.RankingId(GameMode.Normal), 231);
        store.SetString(TitleRankingCard.CacheKeyOf(GameModeExt.RankingId(GameMode.Normal)), "{\"rank\":3}");
        // Changes the kept choice only; the running game stays in its language, and the dialog is
        // later compared with English texts.
        AppSettings.Language = LanguageOverride.Japanese;
        AppSettings.Volume = 40;
        SaveData.ClearCount = 7;
        Quiverlight.Versus.VsSettings.PlayerCount = 3;
        store.SetInt(HouseAdService.ConsentKey, 1);
        SaveData.SetBackfilled("p", "B", 1);
        // Signed in, so that forgetting the player has a visible effect.
        games.SignedIn = true;

        // The records a reset must delete, including damaged and older forms of the history.
        string[] gone =
        {
            SaveData.NormalKey, SaveData.RandomKey, SaveData.ThreeTimesKey, SaveData.PendingScoresKey,
            HistoryStore.StateKey(GameMode.Normal), HistoryStore.StateKey(GameMode.Random), HistoryStore.StateKey(GameMode.ThreeTimes),
            HistoryStore.UnreadableKey(GameMode.Normal), HistoryStore.UnreadableKey(GameMode.Normal) + ".2", HistoryStore.LegacyKey(GameMode.Random),
        };
        // Settings, counters and markers that are no records. The cached standing belongs here
        // unless the player's identity is forgotten too.
        string[] kept =
        {
            AppSettings.LanguageKey, AppSettings.SoundVolumeKey, SaveData.ClearCountKey, Quiverlight.Versus.VsSettings.PlayerCountKey,
            HouseAdService.ConsentKey, SaveData.BackfillKey("p", "B", 1), TitleRankingCard.CacheKeyOf(GameModeExt.RankingId(GameMode.Normal)),
        };
        // Describe reads each key now, so the returned values are those from before the reset, and
        // a key missing from the set-up fails here.
        return (gone.ToDictionary(k => k, Describe), kept.ToDictionary(k => k, Describe));
    }

    /// <summary>
    /// Turns a stored value into text through all four getters, since the caller has only the key
    /// and not its type. It fails on a missing key; otherwise the fallbacks could pass for a value.
    /// </summary>
    private static string Describe(string key)
    {
        var s = Services.Store;
        Assert.True(s.HasKey(key), key + " was not set up");
        return s.GetString(key, "") + "|" + s.GetInt(key, int.MinValue) + "|" + s.GetBool(key, false) + "|" + string.Join(",", s.GetIntArray(key, Array.Empty<int>()));
    }

    // The confirmation names what goes; confirming removes exactly that, the second box adds the leaderboard player.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reset_removes_exactly_what_the_confirmation_names(bool forgetIdentity)
    {
        var games = new FakeGameServices();
        using var f = new GameFixture(games: games);
        // Runs after the fixture is built, because it writes to the store that the game uses.
        var (gone, kept) = FillStore(games);
        string standing = TitleRankingCard.CacheKeyOf(GameModeExt.RankingId(GameMode.Normal));
        // Forgetting the player also drops the cached standing, so its key moves from the kept
        // list to the deleted one.
        if (forgetIdentity) { gone[standing] = kept[standing]; kept.Remove(standing); }
        f.App.Title.OnClick_settingsButton();
        f.Step();
        f.App.Settings.OnClick_reset();
        f.Step();
        var dialog = f.App.Canvas.Find(ResetConfirmDialog.RootName)!;
        var shown = VisibleTexts(dialog);
        // Three bests, one play per mode, one unsent score.
        Assert.Equal("• Best times: 3 of 3 tests", shown["ResetConfirm/Panel/Best"]);
        // Matches what FillStore added; a change there has to be repeated in these lines.
        Assert.Equal("• Play history: 3 plays and their days", shown["ResetConfirm/Panel/History"]);
        Assert.Equal("• Scores not yet sent: 1", shown["ResetConfirm/Panel/Queue"]);
        // The box is off when the dialog opens, so the plain reset leaves the leaderboard player
        // alone.
        if (forgetIdentity) f.Tap(dialog.Find("Panel/IdentityToggle")!);
        f.Tap(dialog.Find("Panel/ConfirmButton")!);

        Assert.Null(f.App.Canvas.Find(ResetConfirmDialog.RootName));
        // The key itself must be gone; an empty value left under it would not do.
        foreach (var key in gone.Keys) Assert.False(Services.Store.HasKey(key), key + " should be gone");
        // Compares values, not just presence, so a setting put back to its default is noticed.
        foreach (var (key, value) in kept) Assert.Equal(value, Describe(key));
        Assert.Equal(forgetIdentity ? 1 : 0, games.ForgetCount);
        // Forgetting the player also signs out; without it the sign-in stays.
        Assert.Equal(!forgetIdentity, games.IsAuthenticated);
        // What the screens read is gone too, not only the stored text.
        Assert.All(HistoryExport.Modes, m => Assert.Empty(HistoryStore.Load(m).entries));
        // Read through SaveData again, so a best time still held in memory would show up.
        Assert.False(SaveData.HasRecord(SaveData.NormalMilliSeconds));
        Assert.Equal(forgetIdentity ? "All records and your leaderboard player were deleted." : "All records were deleted.", f.App.Settings.StatusText);
    }

    [Fact]
    public void Cancel_and_the_back_key_delete_nothing()
    {
        var games = new FakeGameServices();
        using var f = new GameFixture(games: games);
        // Both lists are needed here, as nothing may change whichever group it belongs to.
        var (gone, kept) = FillStore(games);
        f.App.Title.OnClick_settingsButton();
        f.Step();
        f.App.Settings.OnClick_reset();
        f.Step();
        // The first way out. The dialog is then opened a second time, which also shows that
        // cancelling leaves it usable.
        f.Tap(f.App.Canvas.Find(ResetConfirmDialog.RootName + "/Panel/CancelButton")!);
        f.App.Settings.OnClick_reset();
        f.Step();
        f.PressBack();
        Assert.Null(f.App.Canvas.Find(ResetConfirmDialog.RootName));
        // Back closes only the dialog; the settings screen under it stays open.
        Assert.True(f.App.Canvas.Find("Settings")!.ActiveSelf);
        // Every value must be as it was, whether a confirmed reset would have deleted it or not.
        foreach (var (key, value) in gone.Concat(kept)) Assert.Equal(value, Describe(key));
        Assert.Equal(0, games.ForgetCount);
        // No message either: nothing was done, so nothing is reported.
        Assert.Equal("", f.App.Settings.StatusText);
    }
}
