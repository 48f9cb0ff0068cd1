using System.Globalization;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// A placement marker: when the scene starts it becomes a local copy of <see cref="Item"/> told its item
/// id and unique id, and the marker goes. It also makes the unique ids of placed objects.
/// </summary>
public class ObjectSpawn : Component
{
    public string ItemID = "";
    public string ItemUID = "";
    public Template? Item;
    public int Group = 2;

    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    protected override void OnFirstFrame()
    {
        if (Item == null) return;
        var copy = World.Create(Item, Transform.Position, Transform.Rotation);
        copy.Send(MessageNames.SetItemID, ItemID);
        copy.Send(MessageNames.SetItemUID, ItemUID);
        Destroy(Owner);
    }

    public void SetItemID(string id) => ItemID = id ?? "";

    public void SetItemUID(string uid) => ItemUID = uid ?? "";

    public void GenItemUID() => ItemUID = GetUniqueID();

    /// <summary>
    /// A new unique id: seconds since the epoch, game time in microseconds and a random number, each in
    /// upper-case hexadecimal, joined by "-". The game time wraps past the 32-bit range (after about
    /// 36 minutes) instead of overflowing; the wall clock and the random part keep ids apart then.
    /// </summary>
    public string GetUniqueID() => UniqueID(Clock.WallClock, Clock.TimeExact, new Random().Next(0, 1_000_000_000));

    public static string UniqueID(DateTime utcNow, double gameSeconds, int random)
    {
        int seconds = unchecked((int)(long)Math.Round((utcNow - Epoch).TotalSeconds, MidpointRounding.ToEven));
        int micro = unchecked((int)(long)Math.Round(gameSeconds * 1_000_000.0, MidpointRounding.ToEven));
        return string.Format(CultureInfo.InvariantCulture, "{0:X}-{1:X}-{2:X}", seconds, micro, random);
    }
}
