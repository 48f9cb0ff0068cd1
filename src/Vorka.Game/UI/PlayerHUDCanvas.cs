using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>The list that shows another container's content next to the player's own (trading, looting).</summary>
public interface ISecondInventoryView
{
    void OpenInventory(Component inventory, string type);
}

/// <summary>The equipped-item shortcuts of the HUD.</summary>
public interface IEquippedShortcutsView
{
    void UpdateEquippedShortcut();
    void RestEquipShortcut();
}

/// <summary>
/// The in-game HUD: the player's bars and texts, the crosshair images, the minimap, the match texts and
/// its own panels ("Map", "Win", "Lose", the inventories...). Every frame it decides whether the mouse
/// is captured: only while a living character is played and no panel that needs the pointer is open.
/// </summary>
public class PlayerHUDCanvas : PanelsManager
{
    public ISecondInventoryView? SecondItemLoader;
    /// <summary>The in-game HUD area; hidden while there is no living character.</summary>
    public UiRect? Canvas;
    /// <summary>Match texts that stay up while spectating (alive count, countdown, broadcast line).</summary>
    public SceneObject? SystemHUD;
    public ValueBar? HPbar;
    public ValueBar? WaterBar;
    /// <summary>Hunger and thirst stocks of a character that has them.</summary>
    public ValueBar? HungryBar;
    public ValueBar? ThirstBar;
    public SceneObject? MiniMap;
    public Minimap? Map;
    public UiText? AmmoText;
    public UiPicture? Crosshair;
    public UiPicture? CrosshairHit;
    public UiPicture? CrosshairScope;
    public UiText? GameTime;
    /// <summary>The shared icon that follows the pointer while an item is dragged.</summary>
    public UiDragIcon? ImageDrag;
    public Component? KillFeed;
    public UiText? AliveText;
    public UiText? CountdownText;
    public UiText? BroadcastText;
    public IEquippedShortcutsView? Equipped;
    public UiText? Info;
    public bool isShowinfo;
    public float timeInfo;
    public SceneObject? ProcessPopup;
    public SceneObject? MobileController;
    public UiText? DebugInfo;
    /// <summary>A short line for a key that does nothing here, and when it goes.</summary>
    public UiText? HintText;
    public float hintUntil;
    public float broadcastingTime;
    public float broadcastDuration;
    public string broadcastText = "";

    /// <summary>How long a floating label stays after the last <see cref="ShowInfo"/>.</summary>
    public const float InfoHold = 0.1f;

    protected override void OnCreated()
    {
        Vorka.Hud = this;
        // Unlike a menu, the HUD starts with every panel closed.
        if (Pages.Length > 0) ClosePanel(Pages[0]);
    }

    public void ResetAllHud()
    {
        Equipped?.RestEquipShortcut();
        CloseAllPanels();
    }

    /// <summary>Shows or hides the "please wait" box while the network is busy.</summary>
    public void ShowProcessPopup(bool show)
    {
        if (ProcessPopup.Alive()) ProcessPopup!.SetActive(show);
    }

    /// <summary>A floating label at a world position; it stays only while callers keep calling this every frame.</summary>
    public void ShowInfo(string info, Vector3 position)
    {
        if (!Info.Alive()) return;
        isShowinfo = true;
        Info!.Owner.SetActive(true);
        Info.Rect.Offset = GetWorldSpaceUIposition(position);
        Info.Text = info ?? "";
        timeInfo = Clock.Time;
    }

    /// <summary>
    /// A world position as an offset from the centre of the HUD area, in canvas units (y grows downwards,
    /// as everywhere in the UI); (0, 0) without a main camera or for a point behind it.
    /// </summary>
    public Vector2 GetWorldSpaceUIposition(Vector3 position)
    {
        var camera = World.MainCamera;
        if (camera == null) return Vector2.Zero;
        var screen = World.Screen.Size;
        if (camera.WorldToScreen(position, screen) is not { } px) return Vector2.Zero;
        var size = HudAreaSize();
        float vx = px.X / screen.X, vy = px.Y / screen.Y;
        return new Vector2(vx * size.X - size.X * 0.5f, vy * size.Y - size.Y * 0.5f);
    }

    private Vector2 HudAreaSize()
    {
        float scale = Owner.Get<UiCanvas>()?.Scale ?? GetInParent<UiCanvas>()?.Scale ?? 1f;
        var screen = World.Screen.Size;
        if (Canvas.Alive() && Canvas!.ScreenRect.Width > 0) return new Vector2(Canvas.ScreenRect.Width, Canvas.ScreenRect.Height) / scale;
        return screen / scale;
    }

    public void BroadcastingText(string text, float time)
    {
        broadcastDuration = time;
        broadcastingTime = Clock.Time;
        broadcastText = text ?? "";
    }

    /// <summary>Tells the player for a moment why a key did nothing.</summary>
    public void ShowHint(string text, float seconds = 2f)
    {
        if (!HintText.Alive()) return;
        HintText!.Text = text ?? "";
        HintText.Owner.SetActive(true);
        hintUntil = Clock.Time + seconds;
    }

    public const string SecondInventoryPanel = "InventoryTrade";

    public void OpenSecondInventory(Component inventory, string type)
    {
        if (IsPanelOpened(SecondInventoryPanel))
        {
            ClosePanelByName(SecondInventoryPanel);
            return;
        }
        SecondItemLoader?.OpenInventory(inventory, type);
        OpenPanelByName(SecondInventoryPanel);
    }

    public void CloseSecondInventory() => ClosePanelByName(SecondInventoryPanel);

    protected override void OnFrame()
    {
        if (Vorka.playerManager == null || !Canvas.Alive()) return;
        float now = Clock.Time;
        bool locked = false;

        var character = Vorka.playerManager.PlayingCharacter;
        bool alive = character.Alive() && character!.IsAlive;
        if (alive && IsHumanCharacter(character!))
        {
            Equipped?.UpdateEquippedShortcut();
            Canvas!.Owner.SetActive(true);
            if (Map.Alive())
            {
                Map!.Player = character!.Owner;
                bool scoped = CrosshairScope.Alive() && CrosshairScope!.Owner.ActiveSelf;
                if (Map.Owner.ActiveSelf == scoped) Map.Owner.SetActive(!scoped);
            }
            if (HPbar.Alive())
            {
                HPbar!.Value = character!.HP;
                HPbar.ValueMax = character.HPmax;
            }
            if (WaterBar.Alive() && Pills(character!) is { } pills)
            {
                WaterBar!.Value = pills.value;
                WaterBar.ValueMax = pills.max;
            }
            var needs = character!.Get<ISurvivalNeeds>();
            ShowStock(HungryBar, needs?.Hungry, needs?.HungryMax);
            ShowStock(ThirstBar, needs?.Water, needs?.WaterMax);
            if (AmmoText.Alive() && HeldItemInfo(character!) is { } info) AmmoText!.Text = info;
            locked = true;
        }
        else if (!alive)
        {
            Canvas!.Owner.SetActive(false);
            Hide(Crosshair);
            Hide(CrosshairHit);
            Hide(CrosshairScope);
        }

        foreach (var page in Pages)
            if (page.Alive() && !page.LockMouse && page.Owner.ActiveSelf) locked = false;

        if (Vorka.IsMobile && MobileController.Alive()) SetShown(MobileController!, locked);
        if (MiniMap.Alive()) SetShown(MiniMap!, locked && MapAllowed);
        MouseLock.MouseLocked = locked;

        if (Info.Alive())
        {
            if (isShowinfo && now >= timeInfo + InfoHold) isShowinfo = false;
            SetShown(Info!.Owner, isShowinfo);
        }
        if (HintText.Alive() && HintText!.Owner.ActiveSelf && now >= hintUntil) HintText.Owner.SetActive(false);
        if (BroadcastText.Alive())
            BroadcastText!.Text = now < broadcastingTime + broadcastDuration ? broadcastText : "";
    }

    /// <summary>The match mode may switch the map off; the HUD then never shows it, whichever runs first in a frame.</summary>
    protected virtual bool MapAllowed => Vorka.NetworkGameplay is not { MapEnabled: false };

    /// <summary>Only a human character has the HUD's bars and crosshair.</summary>
    protected virtual bool IsHumanCharacter(CharacterSystem character) => true;

    /// <summary>The character's pill stock and its maximum, when it has one.</summary>
    protected virtual (float value, float max)? Pills(CharacterSystem character) => character switch
    {
        PlayerCharacter p => (p.Pill, p.PillMax),
        HumanCharacter h => (h.Pill, h.PillMax),
        _ => null,
    };

    /// <summary>The status text of the item held in first person (rounds), when there is one.</summary>
    protected virtual string? HeldItemInfo(CharacterSystem character) => null;

    private static void ShowStock(ValueBar? bar, byte? value, byte? max)
    {
        if (!bar.Alive()) return;
        SetShown(bar!.Owner, value != null);
        if (value == null) return;
        bar.Value = value.Value;
        bar.ValueMax = max ?? 100;
    }

    private static void Hide(UiElement? e)
    {
        if (e.Alive() && e!.Owner.ActiveSelf) e.Owner.SetActive(false);
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}
