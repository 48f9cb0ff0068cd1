using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The scene's one question box: shows a text and keeps the two actions its answers run.
/// </summary>
public class Popup : Component
{
    private sealed class Current { public Popup? Pop; }
    private static readonly WorldLocal<Current> Local = new(() => new Current());

    /// <summary>The popup of the running scene, or null.</summary>
    public static Popup? Pop { get => Local.Value.Pop; set => Local.Value.Pop = value; }

    public PopUpInfo? PopupObject;
    public Action? callBack1Tmp;
    public Action? callBack2Tmp;

    protected override void OnCreated() => Pop = this;

    protected override void OnFirstFrame()
    {
        if (PopupObject.Alive()) PopupObject!.Owner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Pop == this) Pop = null;
    }

    public void ShowPopup(string text)
    {
        if (!PopupObject.Alive()) return;
        PopupObject!.Owner.SetActive(true);
        if (PopupObject.ContentText.Alive()) PopupObject.ContentText!.Text = text ?? "";
    }

    public void Asking(string header, Action? callback1, Action? callback2)
    {
        ShowPopup(header);
        callBack1Tmp = callback1;
        callBack2Tmp = callback2;
    }

    public void Option1() => Run(callBack1Tmp);

    public void Option2() => Run(callBack2Tmp);

    private void Run(Action? action)
    {
        callBack1Tmp = null;
        callBack2Tmp = null;
        action?.Invoke();
    }
}
