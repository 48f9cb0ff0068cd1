using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Navigation;

namespace Vorka.Game;

/// <summary>
/// What both brains do with their path agent: join the level's crowd when they first walk, leave it
/// when the body dies or goes, hand the character's motor the velocity the agent asks for, and turn
/// the body towards where it faces.
/// </summary>
internal static class BotLegs
{
    public static PathAgent Join(World world, Vector3 at)
    {
        var agent = LevelNavigation.For(world).Add(at);
        agent.AvoidancePriority = world.Random.Range(0, 100);
        return agent;
    }

    public static void Leave(World world, ref PathAgent? agent)
    {
        if (agent != null) LevelNavigation.Existing(world)?.Remove(agent);
        agent = null;
    }

    /// <summary>
    /// One frame of walking: the agent learns where the body stands and how fast it may go; the motor
    /// gets the agent's velocity, held back while an attack roots the body (an animal's bite).
    /// </summary>
    public static void Step(CharacterSystem c, PathAgent agent, ref Vector3 facing, float turnSpeed)
    {
        var t = c.Transform;
        agent.Position = t.Position;
        agent.Speed = c.GetCurrentMoveSpeed();
        c.Move(agent.DesiredVelocity * c.spdMovAtkMult);
        if (facing.LengthSquared() < 0.5f) FaceMovement(agent, ref facing);
        if (facing.LengthSquared() > 0.5f)
        {
            var look = MathUtil.LookRotation(facing, Vector3.UnitY);
            t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(turnSpeed * c.World.Clock.DeltaTime, 0f, 1f));
        }
    }

    /// <summary>
    /// Sends the agent to <paramref name="point"/>, unless it is already on its way to a point so near
    /// this one that the way would hardly change: within a tenth of the distance still to go (a metre
    /// at least). A chased target moves every think; a path searched again for each step it takes
    /// would cost the crowd its whole budget.
    /// </summary>
    public static void Send(PathAgent? agent, Vector3 from, Vector3 point)
    {
        if (agent == null) return;
        if (agent.HasDestination)
        {
            float slack = MathF.Max(1f, Vector3.Distance(from, point) * 0.1f);
            if (Vector3.DistanceSquared(point, agent.Destination) < slack * slack) return;
        }
        agent.SetDestination(point);
    }

    /// <summary>Faces a point on the level (the height between them does not tip the body).</summary>
    public static void Face(Vector3 from, Vector3 point, ref Vector3 facing)
    {
        var d = point - from;
        d.Y = 0;
        if (d.LengthSquared() > 1e-4f) facing = Vector3.Normalize(d);
    }

    public static void FaceMovement(PathAgent? agent, ref Vector3 facing)
    {
        if (agent?.DesiredVelocity is { } v && v.LengthSquared() > 0.01f) facing = Vector3.Normalize(v);
    }

    /// <summary>
    /// A first think spread over one think interval, so bots spawned on the same frame do not all
    /// think on the same frames after it.
    /// </summary>
    public static float StaggeredStart(World world, float rate) => world.Clock.Time - world.Random.Range(0f, 1f / MathF.Max(rate, 0.01f));
}
