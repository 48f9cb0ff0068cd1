using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;
using Vorka.Game.Content;

namespace Vorka.Game;

/// <summary>
/// The level's map with the tracked player's arrow and the battle area's two rings. The map's centre is
/// the world origin; world +X is to the right and world +Z is up on the picture.
/// </summary>
public class Minimap : Component
{
    /// <summary>True: the map slides under a marker fixed at the centre; false: the marker moves over a fixed map.</summary>
    public bool FixedPlayer;
    /// <summary>World extent (x, z) that the map picture covers.</summary>
    public Vector2 WorldRealSize = new(1000, 1000);
    /// <summary>The map picture; the rings (and the arrow of a fixed map) hang on it, centred.</summary>
    public UiRect? MiniMap;
    public SceneObject? Player;
    public UiRect? SafeArea;
    public UiRect? DeadArea;
    public UiRect? PlayerIndicator;
    /// <summary>The drop plane's route, stretched over the map picture.</summary>
    public MapLine? PlaneLine;
    public UiText? TimeText;
    public float MapScale = 1;

    private Vector2 _mapSize;
    private bool _mapSizeKnown;

    protected override void OnEnabled()
    {
        var preset = Vorka.levelManager?.GetCurrentLevel();
        if (preset == null) return;
        if (MiniMap.Alive() && Pictures.Get(World, preset.Minimap) is { } picture)
            (MiniMap!.Get<UiPicture>() ?? MiniMap.Owner.Add<UiPicture>()).Texture = picture;
        WorldRealSize = new Vector2(preset.MinimapSize, preset.MinimapSize);
    }

    /// <summary>A world position on a map of the given size, from the map's centre (height ignored).</summary>
    public Vector2 WorldPositionToMap(Vector2 minimap, Vector3 realposition) =>
        new(realposition.X * minimap.X / WorldRealSize.X, realposition.Z * minimap.Y / WorldRealSize.Y);

    public static Vector2 resize(Vector2 minimap, Vector2 realsize) => minimap / realsize;

    /// <summary>Zooms by a step; below scale 1 the map returns to the centre at scale 1.</summary>
    public void Zoom(float zoom)
    {
        MapScale += zoom;
        if (MapScale < 1)
        {
            if (MiniMap.Alive()) MiniMap!.Offset = Vector2.Zero;
            MapScale = 1;
        }
        ApplyScale();
    }

    /// <summary>The map picture's own size, before zooming.</summary>
    public Vector2 MapSize
    {
        get
        {
            if (!_mapSizeKnown && MiniMap.Alive())
            {
                _mapSize = MiniMap!.Size;
                _mapSizeKnown = true;
            }
            return _mapSize;
        }
    }

    private void ApplyScale()
    {
        if (MiniMap.Alive()) MiniMap!.Size = MapSize * MapScale;
    }

    /// <summary>UI offsets grow downwards; map coordinates grow towards world +Z, which is up.</summary>
    private static Vector2 ToUi(Vector2 map) => new(map.X, -map.Y);

    protected override void OnFrame()
    {
        var size = MapSize;
        var rules = Vorka.NetworkGameplay;
        if (rules is BattleRoyaleGamePlay br)
        {
            if (TimeText.Alive()) TimeText!.Text = FormatTime(br.GetTimeToNextArea);
            PlaceRing(SafeArea, br.safeArea, size);
            PlaceRing(DeadArea, br.lastDeadArea, size);
        }
        else
        {
            SetShown(SafeArea, false);
            SetShown(DeadArea, false);
        }

        ShowPlaneLine();

        if (!Player.Alive() && Vorka.playerManager?.PlayingCharacter is { } mine && mine.Alive()) Player = mine.Owner;
        if (!Player.Alive()) Player = null;

        if (MiniMap.Alive() && PlayerIndicator.Alive() && Player != null)
        {
            var at = Player.Transform.Position;
            if (FixedPlayer)
            {
                // Scaled with the zoom, so the player's spot stays under the fixed arrow however far in.
                MiniMap!.Offset = ToUi(WorldPositionToMap(-size, at)) * MapScale;
                PlayerIndicator!.Offset = Vector2.Zero;
            }
            else
            {
                PlayerIndicator!.Offset = ToUi(WorldPositionToMap(size, at)) * MapScale;
            }
            var e = PlayerIndicator.Transform.LocalEulerAngles;
            PlayerIndicator.Transform.LocalRotation = MathUtil.FromEulerDegrees(e.X, e.Y, -Player.Transform.EulerAngles.Y);
        }
    }

    /// <summary>Where a world point lies on the picture, as fractions of it from its top left.</summary>
    public Vector2 WorldToPictureFraction(Vector3 p) => new(0.5f + p.X / WorldRealSize.X, 0.5f - p.Z / WorldRealSize.Y);

    // The route from where a plane appeared to where it puts everybody out, while it flies.
    private void ShowPlaneLine()
    {
        if (!PlaneLine.Alive()) return;
        var plane = World.FindComponent<Airplane>();
        bool shown = plane.Alive() && !plane!.DropSupply;
        if (PlaneLine!.Owner.ActiveSelf != shown) PlaneLine.Owner.SetActive(shown);
        if (!shown) return;
        PlaneLine.From = WorldToPictureFraction(plane!.initialPos);
        PlaneLine.To = WorldToPictureFraction(plane.LinePoint(plane.EjectDistance));
    }

    private void PlaceRing(UiRect? marker, SceneObject? ring, Vector2 size)
    {
        if (!marker.Alive()) return;
        bool shown = ring.Alive() && ring!.ActiveInHierarchy;
        SetShown(marker, shown);
        if (!shown) return;
        var scale = ring!.Transform.LocalScale;
        marker!.Offset = ToUi(WorldPositionToMap(size, ring.Transform.Position)) * MapScale;
        marker.Size = new Vector2(size.X / WorldRealSize.X * scale.X, size.Y / WorldRealSize.Y * scale.Z) * MapScale;
    }

    /// <summary>
    /// Minutes and seconds without leading zeros; the seconds are rounded half to even, so 59.6 s reads
    /// "0:60" and 65 s reads "1:5".
    /// </summary>
    public static string FormatTime(float t)
    {
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)MathF.Round(t % 60f, MidpointRounding.ToEven);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetShown(UiRect? r, bool shown)
    {
        if (r.Alive() && r!.Owner.ActiveSelf != shown) r.Owner.SetActive(shown);
    }
}
