using System.Numerics;
using Vorka.Engine.Net;

namespace Vorka.Engine.Tests.Net;

public class SyncFieldTests
{
    [Fact]
    public void BitsRunAlongTheChainAndEachLevelWritesItsOwnMaskThenItsDirtyFields()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        using var _ = rig.Host.Enter();
        var obj = rig.HostNet.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!;
        var p = obj.Get<Probe>()!;

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, p.SyncFields.Select(f => f.Bit));
        Assert.Equal(new[] { typeof(int), typeof(byte), typeof(string), typeof(bool), typeof(float) }, p.SyncFields.Select(f => f.ValueType));

        p.B.Value = 0x42;   // base level, its second field
        p.D.Value = true;   // derived level, its second field
        Assert.Equal(0b01010UL, p.DirtyMask);

        var w = new NetWriter();
        p.WriteDelta(w, p.DirtyMask);
        // base mask (bit 1), B; derived mask (its own bit 1), D.
        Assert.Equal(new byte[] { 0x02, 0x42, 0x02, 0x01 }, w.ToArray());

        p.A.Value = 1;
        p.C.Value = "hi";
        p.E.Value = 2f;
        w.Reset();
        p.WriteInitial(w);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0x42, 2, (byte)'h', (byte)'i', 1, 0, 0, 0, 0x40 }, w.ToArray());
    }

    [Fact]
    public void AMalformedUpdateChangesNothing()
    {
        using var rig = NetContent.Rig();
        using var _ = rig.Host.Enter();
        var p = rig.Host.Create(NetContent.Probe, Vector3.Zero, Quaternion.Identity).Get<Probe>()!;
        // base mask sets B, derived mask names a sixth field it does not have.
        var bad = new byte[] { 0x02, 0x42, 0x20 };
        Assert.Throws<NetFormatException>(() => p.ReadState(new NetReader(bad), initial: false));
        Assert.Equal(0, p.B.Value);
        Assert.Empty(p.Hooks);
    }
}
