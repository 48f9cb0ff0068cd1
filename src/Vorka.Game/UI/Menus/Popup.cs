using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The scene's question boxes: a message with OK and close, and a password prompt. Each keeps the two
/// actions its answers run; an answer runs its action once and forgets both.
/// </summary>
public class Popup : Component
{
    private sealed class Current { public Popup? Pop; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The popup of the running scene, or null.</summary>
    public static Popup? Pop { get => Local.Value.Pop; set => Local.Value.Pop = value; }

    /// <summary>The popup of a world's running scene, from outside its frame (tests, other worlds' code).</summary>
    public static Popup? Of(World world) => Local.Get(world).Pop is { IsDestroyed: false } p ? p : null;

    public PopUpInfo? PopupObject;
    public PopUpPassword? PopupPasswordObject;
    public Action? callBack1Tmp;
    public Action? callBack2Tmp;

    // Asked before the first frame (an answer handed out in the frame the scene starts): stays shown.
    private bool _infoAsked, _passwordAsked;

    protected override void OnCreated() => Local.Get(World).Pop = this;

    protected override void OnFirstFrame()
    {
        if (PopupObject.Alive() && !_infoAsked) PopupObject!.Owner.SetActive(false);
        if (PopupPasswordObject.Alive() && !_passwordAsked) PopupPasswordObject!.Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Local.Get(World).Pop == this) Local.Get(World).Pop = null;
    }

    public void ShowPopup(string text)
    {
        if (!PopupObject.Alive()) return;
        _infoAsked = true;
        PopupObject!.Owner.SetActive(true);
        if (PopupObject.ContentText.Alive()) PopupObject.ContentText!.Text = text ?? "";
    }

    public void ShowPopupPassword()
    {
        Log.Info("Showpassword");
        if (!PopupPasswordObject.Alive()) return;
        _passwordAsked = true;
        PopupPasswordObject!.Owner.SetActive(true);
    }

    public void Asking(string header, Action? callback1, Action? callback2)
    {
        ShowPopup(header);
        callBack1Tmp = callback1;
        callBack2Tmp = callback2;
    }

    /// <summary>Shows the password prompt; the header names what asks (the match), never the password.</summary>
    public void AskingPassword(string header, Action? callback1, Action? callback2)
    {
        ShowPopupPassword();
        callBack1Tmp = callback1;
        callBack2Tmp = callback2;
    }

    public void HidePassword()
    {
        _passwordAsked = false;
        if (PopupPasswordObject.Alive()) PopupPasswordObject!.Owner.SetActive(false);
    }

    public bool IsAskingPassword => PopupPasswordObject.Alive() && PopupPasswordObject!.Owner.ActiveSelf;

    public bool IsShowingInfo => PopupObject.Alive() && PopupObject!.Owner.ActiveSelf;

    internal void InfoAnswered() => _infoAsked = false;

    public void Option1() => Run(callBack1Tmp);

    public void Option2() => Run(callBack2Tmp);

    private void Run(Action? action)
    {
        callBack1Tmp = null;
        callBack2Tmp = null;
        action?.Invoke();
    }
}

/// <summary>
/// The password prompt: a masked input whose text is kept in <see cref="Password"/>. It never hides
/// itself; the actions the asker gave do (the network manager's hide it).
/// </summary>
public class PopUpPassword : Component
{
    public UiText? ServerNameText;
    public UiInputField? PasswordInput;
    public string Password = "";
    public Popup? popup;

    protected override void OnFirstFrame()
    {
        popup ??= Popup.Pop ?? World.FindComponent<Popup>(includeInactive: true);
        if (PasswordInput.Alive()) PasswordInput!.Changed += text => Password = text;
    }

    protected override void OnEnabled()
    {
        Password = "";
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
        // Which match asks: the one chosen from the list.
        if (ServerNameText.Alive())
            ServerNameText!.Text = Vorka.gameNetwork?.MatchSelected is { } m ? "\"" + m.Name + "\" is private" : "This match is private";
    }

    public void SetPassword(UiInputField input) => Password = input.Text;

    public void Ok()
    {
        if (PasswordInput.Alive()) Password = PasswordInput!.Text;
        (popup ?? Popup.Pop)?.Option1();
        // What was typed is not kept once it has been handed on.
        Password = "";
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
    }

    public void Close()
    {
        (popup ?? Popup.Pop)?.Option2();
        Password = "";
        if (PasswordInput.Alive()) PasswordInput!.Text = "";
    }
}
