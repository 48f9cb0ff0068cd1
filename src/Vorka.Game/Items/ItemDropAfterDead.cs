/*
 * On the server, DropItem makes one chance roll, picks one table entry evenly and asks the network
 * to spawn it on the ground nearby; OnFirstFrame first makes the counts usable.
 */
using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A chance of one item from a table when the character dies (animals, scenery); made on the server.</summary>
public class ItemDropAfterDead : Component, IDeathDropper
{
    public float DropRate = 1f;
    public ItemData[] Item = Array.Empty<ItemData>();
    public int[] DropNum = Array.Empty<int>();
    public Vector3 Offset = new(0, 0.1f, 0);

    protected override void OnFirstFrame()
    {
        // A short count list is replaced whole, not padded: {5} for three items becomes {1, 1, 1}.
        if (DropNum.Length < Item.Length) DropNum = Enumerable.Repeat(1, Item.Length).ToArray();
        for (int i = 0; i < DropNum.Length; i++) if (DropNum[i] < 1) DropNum[i] = 1;
    }

    public void DropItem()
    {
        if (!SpawnArea.IsServer(World) || Item.Length == 0) return;
        int r = World.Random.Range(0, 100);
        // r runs from 0 to 99; a DropRate of 0.25 gives 74.25, so 75 to 99 drop, 25 in 100.
        if (r < (1f - DropRate) * 99f) return;
        int index = World.Random.Range(0, Item.Length);
        var candidate = Item[index];
        if (candidate?.Template is not { } template || Vorka.gameNetwork is not { } net) return;
        var scale = Transform.LocalScale;
        var point = SpawnArea.OnGround(World, SpawnArea.Point(Transform.Position, scale, World.Random), Offset);
        int num = index < DropNum.Length ? Math.Max(1, DropNum[index]) : 1;
        net.RequestSpawnItem(template, candidate.NumTag, num, point, Quaternion.Identity);
    }
}
