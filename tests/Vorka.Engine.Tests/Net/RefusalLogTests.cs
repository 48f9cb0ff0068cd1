using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;
using Xunit;

namespace Vorka.Engine.Tests.Net;

public class RefusalLogTests
{
    private static int Warnings(WorldHarness h) => h.Lines.Count(l => l.Level == LogLevel.Warning);

    [Fact]
    public void A_flood_of_one_refusal_logs_once_then_a_count_per_minute()
    {
        using var h = new WorldHarness();
        using (h.Enter())
            for (var i = 0; i < 10_000; i++) h.World.Net.Refuse("CmdJump", $"Refused CmdJump #{i} from connection 3", 3);
        Assert.Equal(1, Warnings(h));
        Assert.Contains("#0 ", h.Lines[0].Text);

        h.StepSeconds(30);
        Assert.Equal(1, Warnings(h));
        h.StepSeconds(31);
        Assert.Equal(2, Warnings(h));
        var summary = h.Lines.Last(l => l.Level == LogLevel.Warning).Text;
        Assert.Contains("9999 more", summary);
        Assert.Contains("#9999", summary);

        // A quiet minute writes nothing and forgets the record; the next refusal is logged in full.
        h.StepSeconds(61);
        h.StepSeconds(1);
        Assert.Equal(2, Warnings(h));
        using (h.Enter()) h.World.Net.Refuse("CmdJump", "again", 3);
        Assert.Equal("again", h.Lines.Last().Text);
    }

    [Fact]
    public void Other_kinds_and_other_connections_are_counted_apart()
    {
        using var h = new WorldHarness();
        using (h.Enter())
        {
            h.World.Net.Refuse("CmdJump", "a", 1);
            h.World.Net.Refuse("CmdJump", "b", 2);
            h.World.Net.Refuse("CmdFire", "c", 1);
            h.World.Net.Refuse("CmdFire", "d", 1);
        }
        Assert.Equal(new[] { "a", "b", "c" }, h.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
        Assert.Equal(1, h.World.Net.PendingRefusals(1, "CmdFire"));
    }
}
