/*
 * Builds a modal password form in its constructor; Open attaches it to a parent node, and OnStart
 * then fades it in and focuses the first field. The buttons, Enter and Escape lead to one
 * string-keyed handler, which validates, emits the request through the hub and starts the closing
 * fade. The inputs and the red lines are parallel arrays, so one index names a field together with
 * its marker. The _closing flag is shared by the handler and the modal answer, and once it is set
 * the instance cannot be used again.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// The password change: the current password (checked against the stored one), the new one and its confirmation.
/// The checks run in a fixed order and stop at the first failure with a red line and a toast; when they pass,
/// "changePassword" goes out and the popup closes without waiting, because a refusal comes back as an alert and a
/// success needs nothing more. Tab moves between the fields, Enter submits, Escape closes.
/// </summary>
public sealed class ChangePasswordUI : Node, IInputLayer
{
    public const string EnterCurrent = "Please enter current password!", CurrentMismatch = "Current password not match!",
        EnterNew = "Please enter new password!", TooShort = "Password must be minimum 8 character length!",
        EnterConfirm = "Please enter confirm password!", ConfirmMismatch = "Password does not match!";
    public const int MinLength = 8;

    public static ChangePasswordUI? Inst { get; private set; }

    private readonly GS _hub;
    public readonly FadeGroup _UI;
    /// <summary>
    /// Index 0 is the current password, 1 the new one and 2 its confirmation; FirstFailure and the
    /// request both rely on this order.
    /// </summary>
    public readonly TextInput[] changePass_inputFields = new TextInput[3];
    public readonly Node[] changePass_redLineObjs = new Node[3];
    private bool _closing;

    private ChangePasswordUI(GS hub) : base("ChangePasswordUI")
    {
        _hub = hub;
        Ui.FullScreen(this);
        Position = Vector2.Zero;
        _UI = Add(new FadeGroup("UI") { Size = Ui.ScreenSize, Alpha = 0 });
        // Covers the full screen and takes pointer hits, so a click beside the card does not reach
        // what lies beneath.
        _UI.Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        var card = _UI.Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(560, 560), Palette.Indigo, 32, sprite: Sprites.Panel));
        card.Add(Ui.Text("Title", "Change password", new Vector2(0, -234), new Vector2(440, 50), 34, Palette.Gold, bold: true)).Shadow = true;
        var close = card.Add(new Button("close", Sprites.Close) { Position = new Vector2(236, -234), Size = new Vector2(48, 48), Color = Palette.Muted, OnClick = OnChangepassUIBtnClick });
        close.CornerRadius = 24;

        string[] labels = { "Current password", "New password", "Confirm password" };
        string[] hints = { "Enter your current password", "At least 8 characters", "Type the new password again" };
        for (int i = 0; i < 3; i++)
        {
            // The rows sit at y = -130, -26 and 78, and y grows downward. Each input is 56 high,
            // so its red line at y + 32 starts 2 units below the input's lower edge.
            float y = -130 + i * 104;
            card.Add(Ui.Text("Label" + i, labels[i], new Vector2(-230, y - 44), new Vector2(300, 26), 19, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
            var input = card.Add(new TextInput("Password" + i, hints[i])
            {
                Position = new Vector2(0, y), Size = new Vector2(460, 56), Sprite = Sprites.InputField,
                Color = Palette.InputFill, CornerRadius = 14, IsPassword = true, CharacterLimit = 64, TextColor = Palette.Ink,
            });
            // A copy for each pass: the lambda would otherwise capture the shared loop variable,
            // which is 3 once the loop ends and lies outside the marker array.
            int index = i;
            input.ValueChanged += _ => HideChangeInputField(index);
            input.Submitted += _ => OnChangepassUIBtnClick("submit");
            changePass_inputFields[i] = input;
            var marker = card.Add(new Image("RedLine" + i) { Position = new Vector2(0, y + 32), Size = new Vector2(460, 4), Color = Palette.Danger, CornerRadius = 2 });
            marker.SetActive(false);
            changePass_redLineObjs[i] = marker;
        }
        card.Add(Ui.Button("submit", "CHANGE PASSWORD", new Vector2(0, 206), new Vector2(400, 68), OnChangepassUIBtnClick, fontSize: 26));
        Inst = this;
    }

    public static ChangePasswordUI Open(GS hub, Node parent) => parent.Add(new ChangePasswordUI(hub));

    public bool IsClosing => _closing;

    /// <summary>
    /// Stops being modal as soon as closing starts, not when the node is destroyed, so the layer
    /// below is not blocked during the fade.
    /// </summary>
    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) OnChangepassUIBtnClick("submit");
        else if (key == Key.Escape) OnChangepassUIBtnClick("close");
    }

    protected override void OnStart()
    {
        PopupAnimation.FadeOpen(this, ChangeAlpha);
        Runtime?.Input.Focus(changePass_inputFields[0]);
    }

    protected override void OnDestroyed()
    {
        // Clears the shortcut only if it still points here, because the constructor of a newer
        // popup may already have replaced it.
        if (Inst == this) Inst = null;
    }

    public void ChangeAlpha(float val) => _UI.Alpha = val;

    public void HideChangeInputField(int index) => changePass_redLineObjs[index].SetActive(false);

    public void OnChangepassUIBtnClick(string str)
    {
        // Makes a repeated click or Enter during the fade harmless: without it a second submit
        // would send the request again.
        if (_closing) return;
        _hub.PlaySFX(0);
        switch (str)
        {
            case "submit":
                // Only one field is marked per attempt. With the right current password and a new
                // one of 7 characters, the result is (1, TooShort): the second red line shows, and
                // the popup stays open with its text intact.
                if (FirstFailure() is { } failure)
                {
                    changePass_redLineObjs[failure.Marker].SetActive(true);
                    _hub.ShowToastMsg(failure.Message, 2);
                    return;
                }
                Preloader.Inst?.EnablePreloader(10, "");
                // By now FirstFailure has found the typed current password equal to the stored one
                // and the confirmation equal to the new one, so it makes no difference which of
                // each pair is sent.
                _hub.SocketHandler_OnSocketEmit(WireEvents.ChangePassword, new JsonObject
                {
                    ["username"] = _hub.myProfile.userName,
                    ["password"] = StoredPassword,
                    ["newPassword"] = changePass_inputFields[2].Text,
                });
                Close();
                break;
            case "close":
                Close();
                break;
        }
    }

    private string StoredPassword => _hub.Prefs.GetString(GS.PrefPassword, "");

    /// <summary>The first check that fails, in the fixed order, with the field it marks; null when all pass.</summary>
    private (int Marker, string Message)? FirstFailure()
    {
        // The order carries meaning: an empty field is reported as missing before its content is
        // judged, and the confirmation is compared only after the new password has passed its own
        // checks. Comparisons are ordinal, so a difference in case counts as a mismatch.
        string current = changePass_inputFields[0].Text, next = changePass_inputFields[1].Text, confirm = changePass_inputFields[2].Text;
        if (current == "") return (0, EnterCurrent);
        if (!string.Equals(current, StoredPassword, StringComparison.Ordinal)) return (0, CurrentMismatch);
        if (next == "") return (1, EnterNew);
        if (next.Length < MinLength) return (1, TooShort);
        if (confirm == "") return (2, EnterConfirm);
        if (!string.Equals(next, confirm, StringComparison.Ordinal)) return (2, ConfirmMismatch);
        return null;
    }

    private void Close()
    {
        // Set before the fade begins, so that clicks and layer keys are already ignored while the
        // popup is still visible.
        _closing = true;
        // Keys must not go on reaching fields that are fading away.
        var focused = Runtime?.Input.Focused;
        // Focus is dropped only when one of this popup's own inputs holds it; a field elsewhere
        // keeps its focus.
        if (focused != null && changePass_inputFields.Contains(focused)) Runtime!.Input.Focus(null);
        PopupAnimation.FadeClose(this, ChangeAlpha);
    }

    public void CloseUI() => Destroy();
}
