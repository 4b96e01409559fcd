/*
 * Lets the player edit and save a display name. Open takes over the scene's text input, so typed
 * text reaches OnTextInput and keys reach OnTextKey; both change mValue and call Refresh, which
 * redraws the field. Saving validates locally, then sends the name through Services.GameServices
 * and waits for the callback, with mSaving blocking edits and a second save meanwhile. Success
 * closes the dialog before the caller's callback runs; failure leaves it open with a message.
 */
using Quiverlight.Engine.Timing;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Leaderboard;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// The player's display name: a small text field with the platform's text input (so input methods work),
/// checked by the same rules as the service before it is sent.
/// </summary>
public sealed class NameDialog : ShellOverlay, ITextInputReceiver
{
    public const string RootName = "NameDialog";

    private Text? mField;
    private Node? mSelection;
    // The name the dialog opened with stands selected: the first key typed replaces it, as in a rename field.
    private bool mSelected;
    private Text? mMessage;
    private Button? mSaveButton;
    private string mValue = "";
    private bool mSaving;
    private Action? mOnSaved;
    /// <summary>
    /// Caret phase in seconds, kept in 0..1: the caret shows below 0.5 and is hidden from there on.
    /// </summary>
    private float mBlink;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(OnClick_Cancel);

    /// <summary>The text typed so far.</summary>
    public string Value => mValue;
    public string Message => mMessage?.Content ?? "";

    public void Open(string current, Action? onSaved)
    {
        // The state is reset before the dialog opens, while SetMessage and Refresh come after
        // because they write to the widgets Compose assigns and skip those still null. An empty
        // name starts unselected, with a caret.
        mValue = current ?? "";
        mSelected = mValue.Length > 0;
        mOnSaved = onSaved;
        mSaving = false;
        Open();
        SetMessage(RankingDesktopText.Get("NameDialogHint"), error: false);
        Refresh();
        Scene.Input.TextReceiver = this;
    }

    protected override void Compose(Node root)
    {
        var panel = Panel(560, 420, y: 120);
        Ui.Label(Ui.At(panel, "Title", Anchor.Top, 480, 60, y: -56), RankingDesktopText.Get("NameDialogTitle"), Theme.Heading.Sized(36, 20));
        var field = Ui.At(panel, "Field", Anchor.Top, 480, 76, y: -140);
        Ui.Fill(field, Theme.Bg, 16);
        mSelection = Ui.Pin(field, "Selection", Anchor.Left, 0, 48, x: 18);
        Ui.Fill(mSelection, Theme.AccentHalo, 6);
        mField = Ui.Label(Ui.Stretch(field, "Text", Insets.Symmetric(20, 6)), "", new TextStyle(32, Theme.Ink, MinSize: 16, Align: TextAnchor.MiddleLeft, Wrap: false));
        mMessage = Ui.Label(Ui.At(panel, "Message", Anchor.Top, 480, 60, y: -222), "", Theme.Caption.Sized(22, 14));
        var row = Ui.Row(panel, Anchor.Bottom, spacing: 20, y: 64);
        Ui.Button(row.Item("CancelButton", 200, 80), RankingDesktopText.Get("NameCancel"), Theme.CardButton).Click += OnClick_Cancel;
        mSaveButton = Ui.Button(row.Item("SaveButton", 200, 80), RankingDesktopText.Get("NameSave"), Theme.PrimaryButton.Sized(30));
        mSaveButton.Click += OnClick_Save;
    }

    public void OnTextInput(string text)
    {
        if (mSaving) return;
        mValue = mSelected ? text : mValue + text;
        mSelected = false;
        Refresh();
    }

    public void OnTextKey(Key key)
    {
        if (mSaving) return;
        if (key == Key.Backspace && mSelected)
        {
            mValue = "";
            mSelected = false;
            Refresh();
        }
        else if (key == Key.Backspace && mValue.Length > 0)
        {
            // One whole character, also when it is a surrogate pair or carries combining marks.
            var info = StringInfo.GetTextElementEnumerator(mValue);
            // Ends as the start index of the last text element. For "ab" plus a surrogate pair the
            // elements start at 0, 1 and 2, so two chars are kept and both halves of the pair go.
            int last = 0;
            while (info.MoveNext()) last = info.ElementIndex;
            mValue = mValue.Substring(0, last);
            Refresh();
        }
        else if (key == Key.Enter) OnClick_Save();
    }

    private void Refresh()
    {
        // Restarts the blink so the caret is visible right after an edit.
        mBlink = 0;
        if (mField != null) mField.Content = mSelected ? mValue : mValue + "|";
        if (mSelection == null) return;
        mSelection.SetActive(mSelected);
        if (mSelected && mField != null)
        {
            // PreferredWidth is scaled by the ratio of the resolved to the nominal font size, so
            // the highlight fits text that was shrunk: 300 at size 32 resolved to 16 gives 150,
            // plus 4 is 154. The cap stops a long name's highlight from running past the field.
            float width = mField.PreferredWidth * mField.ResolvedFontSize / Math.Max(1, mField.FontSize);
            mSelection.Rect.SizeDelta = new System.Numerics.Vector2(Math.Min(width + 4, mField.Node.Rect.Size.X + 4), 48);
        }
    }

    /// <summary>Whether the text the dialog opened with is still selected (the next key typed replaces it).</summary>
    public bool IsSelected => mSelected;

    // The caret blinks: on for half a second, off for half a second.
    public override double NextUpdateDue => !IsOpen || mField == null || mSelected ? Wake.OnInput
        : Time.FrameStartRealtime + (mBlink < 0.5f ? 0.5f - mBlink : 1f - mBlink);

    public override void Update()
    {
        if (!IsOpen || mField == null || mSelected) return;
        mBlink += Time.UnscaledDeltaTime;
        // Wraps rather than resets, so a late frame keeps the rhythm: 0.7 plus 0.4 becomes 0.1,
        // caret on.
        mBlink %= 1f;
        mField.Content = mValue + (mBlink < 0.5f ? "|" : "");
    }

    private void SetMessage(string text, bool error)
    {
        if (mMessage == null) return;
        mMessage.Content = text;
        mMessage.Color = error ? RankingController.Orange : Theme.InkSub;
    }

    public void OnClick_Cancel()
    {
        // Releases text input only if this dialog still holds it, so another receiver is not cut
        // off.
        if (Scene.Input.TextReceiver == this) Scene.Input.TextReceiver = null;
        Close();
    }

    public void OnClick_Save()
    {
        if (mSaving) return;
        // The name sent is the one Validate hands back, not the raw mValue; a rejected name never
        // reaches the service.
        if (!PlayerNames.Validate(mValue, out string name, out string code, out _))
        {
            SetMessage(RankingDesktopText.Get(MessageKeyOf(code)), error: true);
            return;
        }
        // Must precede Rename, whose callback may run before it returns; set afterwards, the flag
        // would stay true and lock the dialog.
        mSaving = true;
        SetMessage(RankingDesktopText.Get("NameSaving"), error: false);
        Services.GameServices.Rename(name, result =>
        {
            mSaving = false;
            // Cancelling does not stop a request under way; its late answer is dropped here and
            // mOnSaved is not called.
            if (!IsOpen) return;
            if (result.Ok)
            {
                OnClick_Cancel();
                mOnSaved?.Invoke();
                return;
            }
            string key = MessageKeyOf(result.Error);
            // Only the NameFailed text takes the service's message as a format argument. Codes
            // without their own text, such as "network", end up there.
            SetMessage(key == "NameFailed" ? string.Format(RankingDesktopText.Get(key), result.Message) : RankingDesktopText.Get(key), error: true);
        });
    }

    private static string MessageKeyOf(string code) => code switch
    {
        "name_empty" => "NameEmpty",
        "name_too_long" => "NameTooLong",
        "name_control_chars" => "NameControlChars",
        _ => "NameFailed",
    };
}
