using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// The list of recent kills every player sees: one line per kill, oldest on top, each gone after
/// <see cref="LifeTime"/> seconds; more than <see cref="ShowLimit"/> lines push the oldest out.
/// </summary>
public class GUIKillBadgeManager : Component
{
    /// <summary>The template of one line; it carries a <see cref="GUIKillBadge"/>.</summary>
    public Template? killBadge;
    public float LifeTime = 5f;
    public int ShowLimit = 4;
    public List<GUIKillBadge> badgeList = new();

    /// <summary>Size of one line when the template does not say (canvas units).</summary>
    public Vector2 LineSize = new(460, 30);

    /// <summary>The kill type's colour in a line: gold.</summary>
    public const string KillTypeColour = "#F0C200FF";

    /// <summary>A kill line: the killer (as name(score)), the kill type in gold, the victim.</summary>
    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(killer + " <color='" + KillTypeColour + "'>" + killtype + "</color> " + victim, killtype);

    public void PushText(string text) => PushText(text, null);

    /// <summary>Adds a line; the weapon named <paramref name="weapon"/> shows its catalogue picture beside it.</summary>
    private void PushText(string text, string? weapon)
    {
        var o = killBadge != null ? Create(killBadge, Vector3.Zero, Quaternion.Identity, Owner) : World.CreateObject("KillBadge", Owner);
        var badge = o.Get<GUIKillBadge>() ?? o.Add<GUIKillBadge>();
        badge.SetText(text ?? "");
        if (weapon != null) badge.SetIcon(WeaponPicture(weapon));
        badge.timeTemp = Clock.Time;
        badgeList.Add(badge);
        // Expired outright: a stamp of 0 would keep it up through the first seconds of a run.
        if (badgeList.Count > ShowLimit && badgeList[0].Alive()) badgeList[0].timeTemp = float.NegativeInfinity;
        Arrange();
    }

    private Texture? WeaponPicture(string weapon)
    {
        var item = Vorka.itemManager?.GetItemDataByName(weapon);
        return item == null || string.IsNullOrEmpty(item.ImageSprite) ? null : Pictures.Get(World, item.ImageSprite);
    }

    protected override void OnFrame()
    {
        float now = Clock.Time;
        for (int i = badgeList.Count - 1; i >= 0; i--)
        {
            var b = badgeList[i];
            if (b.Alive() && now < b.timeTemp + LifeTime) continue;
            if (b.Alive()) World.Destroy(b.Owner);
            badgeList.RemoveAt(i);
        }
        Arrange();
    }

    /// <summary>Stacks the lines from the top of the list's area, oldest first.</summary>
    private void Arrange()
    {
        for (int i = 0; i < badgeList.Count; i++)
        {
            var b = badgeList[i];
            if (!b.Alive()) continue;
            var rect = b.Owner.Get<UiRect>() ?? b.Owner.Add<UiRect>();
            var size = rect.Size.X > 0 && rect.Size.Y > 0 ? rect.Size : LineSize;
            rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(1, 0);
            rect.Size = size;
            rect.Offset = new Vector2(0, i * (size.Y + 4));
        }
    }

    /// <summary>The lines shown now, as the player reads them.</summary>
    public IEnumerable<string> ShownLines => badgeList.Where(b => b.Alive()).Select(b => RichText.Plain(b.Text));
}

/// <summary>One kill line: its text (with the kill type's colour) and when it was added.</summary>
public class GUIKillBadge : Component
{
    public UiRichText? KillText;
    public float timeTemp;

    public string Text => KillText?.Text ?? "";

    public void SetText(string text)
    {
        KillText ??= Get<UiRichText>() ?? Owner.Add<UiRichText>();
        KillText.Text = text;
    }

    public void SetIcon(Texture? icon)
    {
        KillText ??= Get<UiRichText>() ?? Owner.Add<UiRichText>();
        KillText.Icon = icon;
        // The picture goes in front of the gold kill type, between the two names.
        KillText.IconAtRun = 1;
    }
}

/// <summary>The pop-up the killer alone sees: "Kill N" and who was killed with what.</summary>
public class KillFeedPopup : Component
{
    public SceneObject? Frame;
    public UiText? KillCount;
    public UiRichText? KillDetail;
    public float Duration = 3f;
    public float timeTmp;

    public void Kill(string victim, string killer, int killcount, string killtype)
    {
        if (KillCount.Alive()) KillCount!.Text = "Kill " + killcount.ToString(CultureInfo.InvariantCulture);
        if (KillDetail.Alive())
            KillDetail!.Text = killer + " <color='" + GUIKillBadgeManager.KillTypeColour + "'>" + killtype + "</color> " + victim;
        timeTmp = Clock.Time;
        if (Frame.Alive()) Frame!.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Frame.Alive() && Frame!.ActiveSelf && Clock.Time >= timeTmp + Duration) Frame.SetActive(false);
    }
}
