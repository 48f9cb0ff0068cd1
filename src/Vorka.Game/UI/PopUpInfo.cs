/*
 * Both buttons lead to Answer, which takes the matching callback from the Popup, clears both,
 * hides the dialog, then runs it.
 */
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>The information dialog: a text with an OK and a close button answering the popup's question.</summary>
public class PopUpInfo : Component
{
    public UiText? ContentText;
    public Popup? popup;

    protected override void OnFirstFrame() => popup ??= Popup.Pop ?? World.FindComponent<Popup>(includeInactive: true);

    public void Ok() => Answer(first: true);

    public void Close() => Answer(first: false);

    private void Answer(bool first)
    {
        var p = popup ?? Popup.Pop;
        if (p != null)
        {
            // Read before the clearing and invoked last, so a callback that asks a new question
            // keeps its new callbacks and reopened dialog.
            var action = first ? p.callBack1Tmp : p.callBack2Tmp;
            p.callBack1Tmp = null;
            p.callBack2Tmp = null;
            p.InfoAnswered();
            Owner.SetActive(false);
            action?.Invoke();
            return;
        }
        Owner.SetActive(false);
    }
}
