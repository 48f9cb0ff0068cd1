/*
 * Measures the real walking speed of a character in a single world without a network, by calling
 * MoveTo before each physics step and dividing the distance covered by the time.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class CharacterMovementTests
{
    // Body state, sprint → metres per second the character really moves at.
    [Theory]
    [InlineData(0, false, 3f)]
    [InlineData(0, true, 5f)]
    [InlineData(1, false, 1.5f)]
    [InlineData(7, false, 3f)] // outside the table: back to standing
    public void Walking_speed_comes_from_the_body_state_table(byte state, bool sprint, float expected)
    {
        using var h = new WorldHarness("walk", frameTime: 1f / 50f);
        CharacterSystem c;
        using (h.Enter())
        {
            CharacterFixture.Install(h.World);
            var floor = h.World.CreateObject("floor");
            // A box one metre high centred at -0.5 has its top at y = 0, just below the walker's
            // feet.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(200, 1, 200);
            h.World.BeginBatch();
            var o = h.World.CreateObject("walker");
            o.Transform.Position = new Vector3(0, 0.05f, 0);
            c = CharacterParts.Add<CharacterSystem>(o);
            h.World.EndBatch();
            (c.UserID, c.NetID) = (Vorka.gameManager!.UserID, 0);
            c.MovementIndex = state;
            c.Sprint = sprint;
        }
        // One second at 50 steps a second to land and get up to speed, left out of the
        // measurement.
        for (int i = 0; i < 50; i++) { using (h.Enter()) c.MoveTo(Vector3.UnitZ); h.Step(); }
        float z0 = c.Transform.Position.Z;
        for (int i = 0; i < 100; i++) { using (h.Enter()) c.MoveTo(Vector3.UnitZ); h.Step(); }
        // The 100 measured steps last two seconds, hence the division. For 3 m/s the result must
        // lie between 2.7 and 3.15.
        Assert.InRange((c.Transform.Position.Z - z0) / 2f, expected * 0.9f, expected * 1.05f);
        Assert.True(c.IsMine);
    }
}
