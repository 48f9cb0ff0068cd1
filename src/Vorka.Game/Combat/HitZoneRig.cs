using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>One zone of a body as content gives it: a capsule in the root's space and its damage multiplier.</summary>
public readonly record struct ZoneShape(string Name, Vector3 A, Vector3 B, float Radius, float DamageMult, EquipType Covered = EquipType.None);

/// <summary>
/// Lays a character's hit zones out for its body state: upright when standing, lower when crouching,
/// flat along the view when prone. Zones follow the root, not an animated skeleton, so the server
/// (which poses nothing) and every client agree on where a body can be hit.
/// </summary>
public class HitZoneRig : Component
{
    /// <summary>Zone layouts by body state; a state past the end uses the first.</summary>
    public ZoneShape[][] Layouts = Array.Empty<ZoneShape[]>();
    /// <summary>What every zone shows where it is hit (blood).</summary>
    public Template? HitFX;

    public readonly List<HitMark> Zones = new();
    private CharacterSystem? _character;
    private int _laidOut = -1;

    protected override void OnCreated()
    {
        _character = Get<CharacterSystem>();
        if (Layouts.Length == 0) return;
        foreach (var shape in Layouts[0])
        {
            var o = World.CreateObject(shape.Name, Owner);
            var zone = o.Add<HitMark>();
            zone.DamageMult = shape.DamageMult;
            zone.HitFX = HitFX;
            Zones.Add(zone);
        }
        LayOut(0);
    }

    /// <summary>Each zone takes the armour of the first slot of the kind that covers it.</summary>
    protected override void OnFirstFrame()
    {
        if (Layouts.Length == 0) return;
        var slots = Owner.GetAllInChildren<ItemSticker>(includeInactive: true);
        for (int i = 0; i < Zones.Count && i < Layouts[0].Length; i++)
        {
            var covered = Layouts[0][i].Covered;
            if (covered != EquipType.None) Zones[i].Armor = slots.FirstOrDefault(s => s.equipType == covered);
        }
    }

    protected override void OnFrame()
    {
        int state = _character?.MovementIndex ?? 0;
        if (state != _laidOut) LayOut(state);
    }

    /// <summary>The server keeps where this body stood, for shots checked as their shooters saw them.</summary>
    protected override void OnLateFrame()
    {
        if (Zones.Count > 0 && (!World.Net.IsClientActive || World.Net.IsServer))
            HitZones.Of(World).RecordRoot(Transform.Root, Clock.Time);
    }

    protected override void OnDestroyed() => HitZones.Of(World).Forget(Transform.Root);

    private void LayOut(int state)
    {
        _laidOut = state;
        var layout = state < Layouts.Length ? Layouts[state] : Layouts[0];
        for (int i = 0; i < Zones.Count && i < layout.Length; i++)
        {
            Zones[i].PointA = layout[i].A;
            Zones[i].PointB = layout[i].B;
            Zones[i].Radius = layout[i].Radius;
        }
    }
}
