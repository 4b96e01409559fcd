/*
 * Shows the player's settings and writes each choice straight to AppSettings or the window, then
 * draws the buttons again from what is stored. Compose builds the sections once, Fill brings them
 * up to date when the screen opens, and RefreshChoices does so after each change. A change of
 * language is only noted by the click; Update carries it out afterwards, first through
 * LanguageChanged and then in portions through RelocalizeRest. The data section opens the folder,
 * exports the history and resets the records, and reports each outcome in one status line.
 */
using Quiverlight.Engine.Timing;
using System.Globalization;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>
/// The settings screen: language, sound, display, the app cards and the player's data (its folder, an
/// export of the history and a reset of every record). Every choice is kept in the store at once.
/// </summary>
public sealed class SettingsController : ShellScreen
{
    private const float CardWidth = 580;
    /// <summary>
    /// Used both by the column that places the sections and by Relayout's sum of their heights, so
    /// that the two agree.
    /// </summary>
    private const float SectionSpacing = 20;

    /// <summary>
    /// Shares its indexes with sLanguageKeys and mLanguageButtons; a new language needs an entry in
    /// the first two and a larger button array.
    /// </summary>
    private static readonly string[] sLanguages = { AppSettings.SystemLanguage, LanguageOverride.English, LanguageOverride.Japanese };
    private static readonly string[] sLanguageKeys = { "LanguageSystem", "LanguageEnglish", "LanguageJapanese" };

    private readonly Button?[] mLanguageButtons = new Button?[3];
    private Text? mLanguageHint;
    private Button? mSoundOn, mSoundOff, mVolumeDown, mVolumeUp;
    private Button? mFullscreenOn, mFullscreenOff;
    /// <summary>
    /// The window whose FullscreenChanged event this screen is subscribed to; null until BindWindow
    /// has run.
    /// </summary>
    private IWindowControl? mWindow;
    private Text? mVolumeText;
    private Node? mAppCards;
    private Text? mFolderText, mStatusText;
    private StackLayout? mColumn;
    private ScrollView? mScroll;
    private IAudioClip? mSample;
    /// <summary>
    /// True once the clip has been attempted, whether or not that worked.
    /// </summary>
    private bool mSamplePrepared;
    /// <summary>
    /// Set by the language click and used up by the next Update.
    /// </summary>
    private bool mRelocalizePending;
    private Ads.AdsController? mAds;

    public override Step Step => Step.Settings;
    protected override BackRoute Back => BackRoute.To(Step.Title);

    /// <summary>Writes every screen's texts again after a change of language; set by the app.</summary>
    public Action? LanguageChanged { get; set; }

    /// <summary>Goes on writing the hidden screens' texts after a change of language; true while some remain. Set by the app.</summary>
    public Func<bool>? RelocalizeRest { get; set; }
    /// <summary>
    /// True while RelocalizeRest still has screens to write, which keeps Update running every
    /// frame.
    /// </summary>
    private bool mRelocalizeRest;

    /// <summary>The last line the screen said about an action (a folder opened, an export, a reset).</summary>
    public string StatusText => mStatusText?.Content ?? "";

    public void OnClick_back() => GoBack();

    public void OnClick_language(int index)
    {
        // An index outside the list and the language already chosen are both ignored.
        if (index < 0 || index >= sLanguages.Length || sLanguages[index] == AppSettings.Language) return;
        // Compared after the pick, because a new choice need not change the language in effect.
        // Going from English to the system's language on an English system moves the mark but
        // rebuilds no text.
        string before = Services.Localization.CurrentLanguage;
        LanguageOverride.Pick(sLanguages[index]);
        RefreshChoices();
        // Built anew after this press has been handled, not under it.
        if (Services.Localization.CurrentLanguage != before) mRelocalizePending = true;
    }

    /// <summary>
    /// Asks for every frame only while language work is left, and otherwise lets the screen rest
    /// until there is input.
    /// </summary>
    public override double NextUpdateDue => mRelocalizePending || mRelocalizeRest ? Wake.EveryFrame : Wake.OnInput;

    /// <summary>
    /// The remaining screens come before the pending change, so the frame that rewrites the visible
    /// texts does not also start on the hidden ones.
    /// </summary>
    public override void Update()
    {
        // The screens behind this one, a few each frame after the one that showed the change.
        if (mRelocalizeRest) mRelocalizeRest = RelocalizeRest?.Invoke() ?? false;
        if (!mRelocalizePending) return;
        // Cleared before the callback, so that a change noted while it runs is kept for the next
        // frame.
        mRelocalizePending = false;
        LanguageChanged?.Invoke();
        // Without a RelocalizeRest there is nothing to continue, and the screen goes back to
        // resting.
        mRelocalizeRest = RelocalizeRest != null;
    }

    public void OnClick_sound(bool on)
    {
        if (AppSettings.SoundOn == on) return;
        AppSettings.SoundOn = on;
        RefreshChoices();
        PlaySample();
    }

    /// <summary>
    /// Takes a signed number of steps, −1 or +1 from the buttons.
    /// </summary>
    public void OnClick_volume(int steps)
    {
        int before = AppSettings.Volume;
        AppSettings.Volume = before + steps * AppSettings.VolumeStep;
        // The value is read back from the setting, so if it did not move, the sound is neither
        // switched on nor played.
        if (AppSettings.Volume == before) return;
        // Changing the volume of a muted game means the player wants to hear it.
        AppSettings.SoundOn = true;
        RefreshChoices();
        PlaySample();
    }

    public void OnClick_fullscreen(bool on)
    {
        // Makes sure mWindow is set before it is used below, even if the screen has not been
        // filled yet.
        BindWindow();
        if (mWindow!.IsFullscreen == on) return;
        // The window manager may take its time or refuse: the choice shows once the window has changed.
        mWindow.SetFullscreen(on);
    }

    /// <summary>Follows the window however it changes (F11, the window manager, this screen).</summary>
    private void BindWindow()
    {
        var window = Services.Window;
        // Fill calls this at each opening; the early return keeps RefreshChoices from being
        // subscribed twice to the same window.
        if (window == mWindow) return;
        // The former window must be released first, or its changes would go on refreshing this
        // screen.
        if (mWindow != null) mWindow.FullscreenChanged -= RefreshChoices;
        mWindow = window;
        mWindow.FullscreenChanged += RefreshChoices;
    }

    public void OnClick_appCards() => Find(ref mAds).ShowPrivacyOptions();

    public void OnClick_openFolder()
    {
        // The folder is read at the click and passed on, and the result comes back through the
        // callback as an exception, or null for success.
        var folder = Services.Folders.DataFolder;
        // The file manager's answer comes later than the click's frame.
        Services.Folders.OpenFolderThen(folder, failure =>
        {
            if (failure == null) Say(SettingsText.Get("OpenedFolder"));
            else Say(Format("OpenFolderFailed", failure.Message), failed: true);
        });
    }

    public void OnClick_export()
    {
        var folders = Services.Folders;
        // Taken once, so that a second attempt in another folder exports with the same time as the
        // first.
        var now = Services.Clock.LocalNow();
        Exception? failure = null;
        // Stops at the first folder that takes the files. A failure of one of the expected kinds
        // moves on to the next folder, while other exceptions leave the method.
        foreach (var folder in ExportFolders(folders))
        {
            try
            {
                var files = HistoryExport.WriteAll(folder, now);
                Log.Info("SettingsController: history exported to " + string.Join(", ", files));
                Say(Format("Exported", files.Count.ToString(CultureInfo.InvariantCulture), folder));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning("SettingsController: could not export to " + folder + ": " + e.Message);
                // Keeps the first failure, which belongs to the preferred folder, for the message
                // to the player; later ones appear only in the log.
                failure ??= e;
            }
        }
        // With no folder to try at all, failure is still null and the message has an empty reason.
        Say(Format("ExportFailed", failure?.Message ?? ""), failed: true);
    }

    /// <summary>Documents, else Downloads: the ones that exist first; with neither, Documents is made.</summary>
    public static IReadOnlyList<string> ExportFolders(IUserFolders folders)
    {
        // Only orders the paths and creates no folder. If Documents does not exist but Downloads
        // does, the result is Downloads, then Documents.
        var list = new List<string>();
        foreach (var f in new[] { folders.DocumentsFolder, folders.DownloadsFolder })
            if (!string.IsNullOrEmpty(f) && Directory.Exists(f)) list.Add(f);
        // The second pass adds the folders that do not exist yet, as a last resort; empty paths
        // are left out in both passes.
        foreach (var f in new[] { folders.DocumentsFolder, folders.DownloadsFolder })
            if (!string.IsNullOrEmpty(f) && !list.Contains(f)) list.Add(f);
        return list;
    }

    public void OnClick_reset()
    {
        // The count is taken as the dialog opens. The callback runs later, with forget telling
        // whether the player's identity goes too, which also selects the closing message.
        ResetConfirmDialog.Show(Scene.FindNode("Canvas")!, RecordsReset.Count(), forget =>
        {
            try
            {
                RecordsReset.Run(forget);
                Say(SettingsText.Get(forget ? "ResetDoneIdentity" : "ResetDone"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An error can come after part of the data has gone, hence "incomplete"; the
                // status line then gives the reason instead of a success.
                Log.Warning("SettingsController: reset incomplete: " + e.Message);
                Say(Format("ResetFailed", e.Message), failed: true);
            }
        });
    }

    private void Say(string text, bool failed = false)
    {
        // Does nothing before Compose has made the label; StatusText is empty until then.
        if (mStatusText == null) return;
        mStatusText.Content = text;
        mStatusText.Color = failed ? Theme.Accent : Theme.Ink;
    }

    /// <summary>
    /// The pattern is in the game's language, but numbers are written the same way in each.
    /// </summary>
    private static string Format(string key, params object[] args)
        => string.Format(CultureInfo.InvariantCulture, SettingsText.Get(key), args);

    private void PlaySample()
    {
        if (!mSamplePrepared)
        {
            // Set before the attempt, so a clip that cannot be made is tried and logged once and
            // not at every press. mSample then stays null.
            mSamplePrepared = true;
            try { mSample = Services.Audio.CreateClip(Versus.VsSignalSound.Samples(), Versus.VsSignalSound.SampleRate); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Warning("SettingsController: the sample sound could not be prepared: " + e.Message);
            }
        }
        GameSound.Play(mSample);
    }

    protected override void OnOpened() => Fill();

    protected override void FillAhead() => Fill();

    private void Fill()
    {
        // Comes before RefreshChoices, which reads the fullscreen state from mWindow.
        BindWindow();
        RefreshChoices();
        if (mStatusText != null) mStatusText.Content = "";
        if (mFolderText != null) mFolderText.Content = Services.Folders.DataFolder;
        // The cards' setting is there only where the game has an advertising service.
        mAppCards?.SetActive(Find(ref mAds).HasService);
        // Must follow the showing or hiding of the app cards, because hidden sections take no part
        // in the height.
        Relayout();
        mScroll?.ScrollToTop();
    }

    /// <summary>
    /// Reads everything again instead of being told what changed, so a click, the opening and the
    /// window's event can share it. Controls that do not exist yet are skipped.
    /// </summary>
    private void RefreshChoices()
    {
        string language = AppSettings.Language;
        // Compares the stored choice, not the language in effect: on "system" only the system
        // button is marked, even when the game is running in English.
        for (int i = 0; i < mLanguageButtons.Length; i++) Mark(mLanguageButtons[i], sLanguages[i] == language);
        if (mLanguageHint != null)
        {
            // The language in effect is named in its own words, and only the "system" choice puts
            // that name into the hint.
            string now = LanguageOverride.IsCurrentJapanese ? SettingsText.GetJa("LanguageJapanese") : SettingsText.GetEn("LanguageEnglish");
            mLanguageHint.Content = language == AppSettings.SystemLanguage
                ? string.Format(CultureInfo.InvariantCulture, SettingsText.Get("LanguageSystemNow"), now)
                : SettingsText.Get("LanguageKept");
        }
        bool on = AppSettings.SoundOn;
        Mark(mSoundOn, on);
        Mark(mSoundOff, !on);
        int volume = AppSettings.Volume;
        if (mVolumeText != null)
        {
            mVolumeText.Content = string.Format(CultureInfo.InvariantCulture, SettingsText.Get("VolumeValue"), volume);
            // A muted game keeps showing its volume, only fainter, since the value is still stored
            // and returns with the sound.
            mVolumeText.Color = on ? Theme.Ink : Theme.InkFaint;
        }
        // The buttons stop at the ends of the range, 0 and 100.
        if (mVolumeDown != null) mVolumeDown.Interactable = volume > 0;
        if (mVolumeUp != null) mVolumeUp.Interactable = volume < 100;
        // No window yet counts as not fullscreen.
        bool fullscreen = mWindow?.IsFullscreen == true;
        Mark(mFullscreenOn, fullscreen);
        Mark(mFullscreenOff, !fullscreen);
    }

    /// <summary>A chosen option is filled with the accent, the others stay plain.</summary>
    private static void Mark(Button? button, bool chosen)
    {
        if (button == null) return;
        Ui.Face(button.Node).Color = chosen ? Theme.Accent : Theme.Bg;
        // Relies on the button keeping its label at this path; if it is not found, only the face
        // changes colour.
        var label = button.Node.Find("Face/Text")?.GetComponent<Text>();
        if (label != null) label.Color = chosen ? Theme.OnAccent : Theme.Ink;
    }

    protected override void Compose(Node root)
    {
        Header(SettingsText.Get("Title"), SettingsText.Get("Back"), OnClick_back);

        var viewport = Ui.Stretch(root, "Scroll", new Insets(0, 0, 0, 236));
        // Invisible, but it catches the pointer, so the view can also be scrolled from the gaps
        // between the cards.
        Ui.Fill(viewport, Color.Clear, raycast: true);
        mScroll = viewport.AddComponent<ScrollView>();
        mScroll.WheelSensitivity = 40;
        var content = mScroll.Content;
        mColumn = Ui.Column(content, Anchor.Top, spacing: SectionSpacing, y: -6);

        // Language: the three choices side by side.
        var language = Section("Language", SettingsText.Get("Language"), 196);
        var languages = Ui.Row(language, Anchor.Top, spacing: 14, y: -78);
        for (int i = 0; i < sLanguages.Length; i++)
        {
            // A copy for each button: a captured i would be 3 by the time of any click, and
            // OnClick_language would ignore it.
            int index = i;
            var b = Ui.Button(languages.Item("Language" + sLanguages[i] + "Button", 170, 72), SettingsText.Get(sLanguageKeys[i]), Theme.CardButton.Sized(28, 16));
            b.Click += () => OnClick_language(index);
            mLanguageButtons[i] = b;
        }
        // Empty until RefreshChoices writes it, as are the volume, folder and status texts until
        // they are filled.
        mLanguageHint = Ui.Label(Ui.Pin(language, "Hint", Anchor.Bottom, 520, 34, y: 14), "", Theme.Caption.Sized(22, 13));

        // Sound: on or off, and the volume of every sound.
        var sound = Section("Sound", SettingsText.Get("Sound"), 160);
        var toggle = Ui.Row(sound, Anchor.TopLeft, spacing: 10, x: 30, y: -78);
        mSoundOn = Ui.Button(toggle.Item("SoundOnButton", 112, 68), SettingsText.Get("On"), Theme.CardButton.Sized(26, 16));
        mSoundOn.Click += () => OnClick_sound(true);
        mSoundOff = Ui.Button(toggle.Item("SoundOffButton", 112, 68), SettingsText.Get("Off"), Theme.CardButton.Sized(26, 16));
        mSoundOff.Click += () => OnClick_sound(false);
        Ui.Label(Ui.Pin(sound, "VolumeLabel", Anchor.TopRight, 250, 30, x: -30, y: -22), SettingsText.Get("Volume"), Theme.Caption.Sized(22, 13).Aligned(TextAnchor.MiddleRight));
        var volume = Ui.Row(sound, Anchor.TopRight, spacing: 8, x: -30, y: -78);
        mVolumeDown = Ui.Button(volume.Item("VolumeDownButton", 68, 68), "−", Theme.CardButton.Sized(34, 16));
        mVolumeDown.Click += () => OnClick_volume(-1);
        mVolumeText = Ui.Label(volume.Item("VolumeText", 100, 68), "", Theme.Heading.Sized(30, 16));
        mVolumeUp = Ui.Button(volume.Item("VolumeUpButton", 68, 68), "+", Theme.CardButton.Sized(34, 16));
        mVolumeUp.Click += () => OnClick_volume(1);

        // Display: desktop fullscreen, also switched by its keys on any screen.
        var display = Section("Display", SettingsText.Get("Display"), 196);
        Ui.Label(Ui.Pin(display, "FullscreenLabel", Anchor.TopLeft, 250, 68, x: 30, y: -78), SettingsText.Get("Fullscreen"), Theme.Body.Sized(26, 14).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft));
        var fullscreen = Ui.Row(display, Anchor.TopRight, spacing: 10, x: -30, y: -78);
        mFullscreenOn = Ui.Button(fullscreen.Item("FullscreenOnButton", 112, 68), SettingsText.Get("On"), Theme.CardButton.Sized(26, 16));
        mFullscreenOn.Click += () => OnClick_fullscreen(true);
        mFullscreenOff = Ui.Button(fullscreen.Item("FullscreenOffButton", 112, 68), SettingsText.Get("Off"), Theme.CardButton.Sized(26, 16));
        mFullscreenOff.Click += () => OnClick_fullscreen(false);
        Ui.Label(Ui.Pin(display, "Hint", Anchor.Bottom, 520, 34, y: 14), SettingsText.Get("FullscreenKeys"), Theme.Caption.Sized(22, 13));

        // App cards: the question of the first start, asked again.
        var cards = mAppCards = Section("AppCards", Ads.AdsText.Get("MenuAds"), 88, headingY: -22);
        Ui.Button(Ui.Pin(cards, "AppCardsButton", Anchor.TopRight, 190, 64, x: -30, y: -12), SettingsText.Get("AppCardsChange"), Theme.CardButton.Sized(26, 16)).Click += OnClick_appCards;

        // The player's data: where it is, a copy of it, and a way to start again.
        var data = Section("Data", SettingsText.Get("Data"), 356);
        Ui.Label(Ui.Pin(data, "FolderLabel", Anchor.Top, 520, 30, y: -70), SettingsText.Get("DataFolder"), Theme.Caption.Sized(22, 13).Aligned(TextAnchor.MiddleLeft));
        mFolderText = Ui.Label(Ui.Pin(data, "FolderText", Anchor.Top, 520, 64, y: -102), "", Theme.Body.Sized(22, 12).Colored(Theme.Ink).Aligned(TextAnchor.UpperLeft));
        var actions = Ui.Row(data, Anchor.Top, spacing: 16, y: -178);
        Ui.Button(actions.Item("OpenFolderButton", 252, 76), SettingsText.Get("OpenFolder"), Theme.CardButton.Sized(26, 16)).Click += OnClick_openFolder;
        Ui.Button(actions.Item("ExportButton", 252, 76), SettingsText.Get("Export"), Theme.CardButton.Sized(26, 16)).Click += OnClick_export;
        mStatusText = Ui.Label(Ui.Pin(data, "Status", Anchor.Bottom, 520, 84, y: 12), "", Theme.Body.Sized(22, 12).Colored(Theme.Ink));

        // Stands in the column itself, outside the cards, so Relayout counts it like a section.
        var reset = mColumn.Item("ResetButton", CardWidth - 60, 84);
        Ui.Button(reset, SettingsText.Get("Reset"), Theme.SecondaryButton.Sized(28, 16) with { Label = Theme.SecondaryButton.Label.Sized(28, 16).Colored(Theme.Accent) }).Click += OnClick_reset;
        mColumn.Space(10);
        Relayout();
    }

    /// <summary>A white card in the column with its heading at the top left.</summary>
    private Node Section(string name, string heading, float height, float headingY = -16)
    {
        // Needs mColumn, so Compose must create the column before its first section. The card is
        // returned for the caller to pin its controls on.
        var card = Ui.Card(mColumn!.Item(name, CardWidth, height));
        Ui.Label(Ui.Pin(card, "Heading", Anchor.TopLeft, 300, 44, x: 30, y: headingY), heading, Theme.Body.Sized(28, 16).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft) with { Bold = true });
        return card;
    }

    /// <summary>Places the sections again and makes the scrolled extent their height.</summary>
    private void Relayout()
    {
        // Nothing to place before Compose has made both the column and the scroll view.
        if (mColumn == null || mScroll == null) return;
        mColumn.Relayout();
        // The 6 matches the offset at which the column starts, and the 20 leaves room at the end.
        float total = 6 + 20;
        int shown = 0;
        foreach (var node in mColumn.Nodes)
        {
            if (!node.ActiveSelf) continue;
            // Spacing is added before each shown node but the first. Three nodes of 196, 160 and
            // 196 give 26 + 552 + 2 × 20 = 618.
            total += node.Rect.SizeDelta.Y + (shown++ > 0 ? SectionSpacing : 0);
        }
        mScroll.ContentHeight = total;
    }
}
