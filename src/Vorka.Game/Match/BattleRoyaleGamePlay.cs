using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;

namespace Vorka.Game;

/// <summary>
/// Battle royale: a countdown, then the battle with a circular area that shrinks in timed steps and
/// hurts everybody outside it once per second, until at most one contestant is left. The server runs
/// the rules; clients draw the rings from the synchronised centre, radius and progress and from the
/// start of each step, which the server announces.
/// </summary>
public partial class BattleRoyaleGamePlay : NetworkGameplayManager
{
    public float timeTmp;
    public float CountdownToPlane = 10f;
    /// <summary>The drop plane's networked template.</summary>
    public Template? AirplaneObject;
    public DeadArea[] DeadAreas = Array.Empty<DeadArea>();
    /// <summary>Index of the current step; on clients set only by the server's step announcement.</summary>
    public int currentArea;

    private readonly SyncField<int> countdownToPlaneSync = new(0);
    private readonly SyncField<Vector3> centreArea = new(Vector3.Zero);
    private readonly SyncField<float> radius = new(0f);
    private readonly SyncField<float> lerpValue = new(0f);

    /// <summary>Ring that marks the target circle.</summary>
    public Template? SafeArea;
    /// <summary>Ring that marks the damage boundary.</summary>
    public Template? DeadArea;

    public float timeAreaTmp;
    public SceneObject? safeArea;
    /// <summary>Its position and half its x-scale are the damage boundary.</summary>
    public SceneObject? lastDeadArea;
    /// <summary>The boundary's scale and centre when the current retraction began (the previous circle).</summary>
    public Vector3 scaleTmp;
    public Vector3 positionTmp;
    public float timeEscapeTmp;
    public bool isEscape;
    public float broadcastTimpTmp;
    public List<SceneObject> allPlayer = new();
    public byte currentAreaDamage;
    public double dmTimeTmp;
    public SceneObject?[] AIs = Array.Empty<SceneObject?>();
    public bool alreadyEquip;

    // Height of the rings: the y-scale of the target ring's template, read from its first instance.
    private float ringHeight = 1f;
    private bool ringHeightKnown;

    // What this peer last wrote to the operator log about what its players see; a line marks a change.
    private int loggedCountdown = int.MinValue;
    private int loggedAlive = int.MinValue;
    private int loggedArea;

    public const string NobodySurvivedText = "Nobody survived";
    public const float NobodySurvivedSeconds = 10f;

    public override float SyncInterval => 1f;
    public override bool AllowRespawn => false;

    /// <summary>Whole seconds left in the countdown.</summary>
    public int CountdownToPlaneSync { get => countdownToPlaneSync.Value; set => countdownToPlaneSync.Value = value; }
    /// <summary>Centre of the current target circle.</summary>
    public Vector3 CentreArea { get => centreArea.Value; set => centreArea.Value = value; }
    /// <summary>Radius of the current step's circle.</summary>
    public float Radius { get => radius.Value; set => radius.Value = value; }
    /// <summary>Progress of the current retraction, 0 to 1.</summary>
    public float LerpValue { get => lerpValue.Value; set => lerpValue.Value = value; }

    private float Now => World.Clock.Time;

    // ------------------------------------------------------------------ start

    protected override void OnFirstEnabled()
    {
        if (Vorka.gameManager is { } gm) gm.IsAutoSpawn = true;
        if (!IsPureClient)
        {
            var centre = World.FindByName("CentreOfBattle");
            if (centre != null) CentreArea = centre.Transform.Position;
            else Log.Warning("There have no Centre of Battle object");
            IsBattleStart = false;
        }
        IsBattleEnded = false;
        timeTmp = World.Clock.SceneTime;
        base.OnFirstEnabled();
    }

    // ------------------------------------------------------------------ the frame

    protected override void OnFrame()
    {
        if (Vorka.Hud?.AliveText is { } aliveText) aliveText.Text = PlayersAlive + " Alive";

        if (IsServer) CountContestants();

        if (!IsBattleStart) Waiting();
        else Battle();
        LogWhatPlayersSee();

        base.OnFrame();
    }

    private void CountContestants()
    {
        allPlayer.Clear();
        var all = CharacterRegistry.All(World);
        for (int i = 0; i < all.Count; i++)
            if (CharacterRegistry.IsContestant(all[i])) allPlayer.Add(all[i].Owner);
        int alive = 0;
        CharacterSystem? lastAlive = null;
        foreach (var o in allPlayer)
        {
            if (o.Get<CharacterSystem>() is not { } c || !IsCharacterAlive(c)) continue;
            alive++;
            lastAlive = c;
        }
        PlayersAlive = alive;
        if (IsBattleStart && !IsBattleEnded && alive <= 1)
        {
            if (lastAlive != null && lastAlive.NetID != -1) PlayerWin(ConnectionOf(lastAlive));
            IsBattleEnded = true;
            // Operators follow matches in the log: one line when a match has its result.
            Log.Info(lastAlive == null ? "Battle ended, nobody survived"
                : "Battle ended, winner " + (lastAlive.UserName.Length > 0 ? lastAlive.UserName : "#" + lastAlive.NetID));
            // With nobody left there is no win message to send; every peer still learns how it ended.
            if (lastAlive == null) Broadcast(NobodySurvivedText, NobodySurvivedSeconds);
        }
    }

    private void Waiting()
    {
        float sceneTime = World.Clock.SceneTime;
        if (IsServer) CountdownToPlaneSync = WholeSecondsLeft(timeTmp + CountdownToPlane - sceneTime);
        if (Vorka.Hud is { } hud)
        {
            int shown = ShownCountdown();
            if (hud.CountdownText != null)
                hud.CountdownText.Text = shown >= 1 ? shown.ToString(CultureInfo.InvariantCulture) : "";
            hud.BroadcastingText("Battle Starts in", 0.5f);
        }
        if (!IsServer) return;
        if (sceneTime > timeTmp + CountdownToPlane)
        {
            SpawnPlane(false, Vector3.Zero);
            isEscape = false;
            timeAreaTmp = Now;
            IsBattleStart = true;
            if (Vorka.gameManager is { } gm) gm.IsBattleStart = true;
            IsBattleEnded = false;
            getInThePlane();
        }
    }

    /// <summary>
    /// The whole seconds still to wait, not counting the one under way: 10 s to go reads 9 at once and
    /// 1 until the last second begins, after which nothing shows until the plane comes.
    /// </summary>
    public static int WholeSecondsLeft(float remaining) => Math.Max(0, (int)MathF.Ceiling(remaining) - 1);

    // A client hears the countdown at most once a second, and its first update comes a second after
    // the rules appear, so it would show a number late or skip one. It counts down on its own clock
    // instead and lets each update pull its end earlier: the server's value v means the plane comes
    // within v + 1 seconds of the moment the update arrived.
    private double clientCountdownEnd = double.MaxValue;
    private int clientCountdownSeen = -1;

    private int ShownCountdown()
    {
        if (IsServer) return CountdownToPlaneSync;
        double now = World.Clock.TimeExact;
        if (clientCountdownEnd == double.MaxValue) clientCountdownEnd = now + CountdownToPlane;
        int v = CountdownToPlaneSync;
        if (v != clientCountdownSeen)
        {
            clientCountdownSeen = v;
            // The initial state may come before the server's first count: 0 then says nothing yet.
            if (v >= 1) clientCountdownEnd = Math.Min(clientCountdownEnd, now + v + 1);
        }
        return WholeSecondsLeft((float)(clientCountdownEnd - now));
    }

    private void Battle()
    {
        MakeRings();
        if (IsServer && currentArea < DeadAreas.Length) RunArea(DeadAreas[currentArea]);
        PlaceRings();
    }

    private void RunArea(DeadArea step)
    {
        float now = Now;
        float lerp = 0f;
        currentAreaDamage = step.Damage;
        Radius = step.Radius;
        if (now < timeAreaTmp + step.Time)
        {
            float left = timeAreaTmp + step.Time - now;
            if (left < 60f && now >= broadcastTimpTmp + 10f)
            {
                Broadcast("Retracting Area in " + ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " second", 3f);
                broadcastTimpTmp = now;
            }
        }
        else
        {
            if (!isEscape)
            {
                timeEscapeTmp = now;
                isEscape = true;
            }
            if (currentArea > 0 && step.EscapeTime > 0f)
                lerp = Math.Clamp(1f - (step.EscapeTime + timeEscapeTmp - now) / step.EscapeTime, 0f, 1f);
            else if (currentArea > 0)
                lerp = 1f;
            if (now > timeEscapeTmp + step.EscapeTime)
            {
                if (lastDeadArea != null)
                {
                    positionTmp = CentreArea;
                    scaleTmp = RingScale(Radius);
                }
                // The last circle stays: the boundary rests on it and the damage below goes on, so a
                // match whose survivors all stand outside still ends.
                if (currentArea < DeadAreas.Length - 1)
                {
                    currentArea++;
                    isEscape = false;
                    timeAreaTmp = now;
                    lerp = 0f;
                    var next = DeadAreas[currentArea];
                    CentreArea = GetArea(CentreArea, Radius - next.Radius);
                    // The new target travels as one update, centre and radius together, so no peer
                    // ever holds the new centre with the old radius.
                    Radius = next.Radius;
                    CmdStartNewArea(positionTmp, scaleTmp, currentArea);
                    if (next.AirDrop) SpawnPlane(true, CentreArea);
                }
            }
        }
        LerpValue = lerp;
        DamageTick();
    }

    /// <summary>Hurts every contestant outside the boundary, once per second of match time.</summary>
    private void DamageTick()
    {
        double now = World.Clock.TimeExact;
        if (now + 1e-6 < dmTimeTmp + 1.0) return;
        var boundary = lastDeadArea;
        if (boundary != null && boundary.IsAlive && boundary.ActiveInHierarchy)
        {
            var centre = boundary.Transform.Position;
            float limit = boundary.Transform.LocalScale.X * 0.5f;
            foreach (var o in allPlayer)
            {
                if (!o.IsAlive || o.Get<CharacterSystem>() is not { } c) continue;
                if (Vector3.Distance(c.Transform.Position, centre) > limit)
                    c.ApplyDamage(currentAreaDamage, Vector3.UnitY, -1, 0);
            }
        }
        // Keep the one-second rhythm instead of restarting it from this frame, so the rate does not
        // sag by up to a frame per tick at low frame rates; after a long pause start afresh.
        dmTimeTmp = now - dmTimeTmp < 2.0 ? dmTimeTmp + 1.0 : now;
    }

    // ------------------------------------------------------------------ operator log

    /// <summary>
    /// One line when the countdown's second, the alive count or the area step changes, on every peer,
    /// so operators and tests can compare what a client shows with what the host decided.
    /// </summary>
    private void LogWhatPlayersSee()
    {
        if (CountdownToPlaneSync != loggedCountdown)
        {
            loggedCountdown = CountdownToPlaneSync;
            Log.Info("Countdown " + loggedCountdown.ToString(CultureInfo.InvariantCulture));
        }
        if (PlayersAlive != loggedAlive)
        {
            loggedAlive = PlayersAlive;
            Log.Info("Alive " + loggedAlive.ToString(CultureInfo.InvariantCulture));
        }
        if (currentArea > 0 && currentArea != loggedArea && NewCircleKnown())
        {
            loggedArea = currentArea;
            Log.Info(ZoneLine());
        }
    }

    /// <summary>The step's circles: the one the boundary leaves and the one it closes onto.</summary>
    public string ZoneLine()
    {
        static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        return $"Zone {currentArea.ToString(CultureInfo.InvariantCulture)}: centre ({F(positionTmp.X)}, {F(positionTmp.Z)}) radius {F(scaleTmp.X * 0.5f)}"
             + $" → next ({F(CentreArea.X)}, {F(CentreArea.Z)}) radius {F(Radius)}";
    }

    /// <summary>
    /// A client learns of a new step by call and of its target circle by state update, which may come up
    /// to a send interval later; until then it still holds the circle just reached, which the call
    /// named as the start of the retraction.
    /// </summary>
    private bool NewCircleKnown()
    {
        if (IsServer) return true;
        if (CentreArea != positionTmp || Radius != scaleTmp.X * 0.5f) return true;
        // A step onto the same circle changes nothing, so no update will come to tell.
        return currentArea < DeadAreas.Length && DeadAreas[currentArea].Radius == DeadAreas[currentArea - 1].Radius;
    }

    // ------------------------------------------------------------------ rings

    private Vector3 RingScale(float r) => new(2f * r, 2f * ringHeight, 2f * r);

    private void MakeRings()
    {
        if (!safeArea.Alive() && SafeArea != null)
        {
            safeArea = World.Create(SafeArea, Vector3.Zero, Quaternion.Identity);
            if (!ringHeightKnown)
            {
                ringHeight = safeArea.Transform.LocalScale.Y;
                ringHeightKnown = true;
            }
        }
        if (!lastDeadArea.Alive() && DeadArea != null)
            lastDeadArea = World.Create(DeadArea, Vector3.Zero, Quaternion.Identity);
        bool show = currentArea > 0;
        if (safeArea.Alive() && safeArea!.ActiveSelf != show) safeArea.SetActive(show);
        if (lastDeadArea.Alive() && lastDeadArea!.ActiveSelf != show) lastDeadArea.SetActive(show);
    }

    private void PlaceRings()
    {
        if (!safeArea.Alive() || !lastDeadArea.Alive()) return;
        safeArea!.Transform.Position = CentreArea;
        safeArea.Transform.LocalScale = RingScale(Radius);
        float t = Math.Clamp(LerpValue, 0f, 1f);
        lastDeadArea!.Transform.Position = Vector3.Lerp(positionTmp, safeArea.Transform.Position, t);
        lastDeadArea.Transform.LocalScale = Vector3.Lerp(scaleTmp, safeArea.Transform.LocalScale, t);
    }

    protected override void OnDestroyed()
    {
        // The rings are this peer's own objects, not the match's networked ones.
        if (safeArea.Alive()) World.Destroy(safeArea!);
        if (lastDeadArea.Alive()) World.Destroy(lastDeadArea!);
        base.OnDestroyed();
    }

    // ------------------------------------------------------------------ area steps

    /// <summary>The server announces a new step; it issues this itself.</summary>
    public void CmdStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (SendCmdStartNewArea(position, scale, index)) return;
        RpcStartNewArea(position, scale, index);
    }

    public void RpcStartNewArea(Vector3 position, Vector3 scale, int index)
    {
        if (SendRpcStartNewArea(position, scale, index)) return;
        timeAreaTmp = Now;
        positionTmp = position;
        scaleTmp = scale;
        currentArea = index;
        if (lastDeadArea.Alive())
        {
            lastDeadArea!.Transform.Position = position;
            lastDeadArea.Transform.LocalScale = scale;
        }
    }

    /// <summary>Seconds until the current step's boundary starts to move; 0 before the first ring.</summary>
    public float GetTimeToNextArea
    {
        get
        {
            if (currentArea < 1 || currentArea >= DeadAreas.Length) return 0f;
            return MathF.Max(0f, DeadAreas[currentArea].Time - (Now - timeAreaTmp));
        }
    }

    /// <summary>A uniformly random point within <paramref name="radius"/> of <paramref name="pos"/>, at its height.</summary>
    public Vector3 GetArea(Vector3 pos, float radius)
    {
        var u = World.Random.InsideUnitCircle();
        return pos + new Vector3(u.X * radius, 0f, u.Y * radius);
    }

    // ------------------------------------------------------------------ plane and bots

    /// <summary>The plane that carries the contestants this match (server; null before the battle or once it is gone).</summary>
    public Airplane? DropPlane { get; private set; }

    /// <summary>
    /// Server: sends a plane over the map from a random point of the spawner's circle towards
    /// <paramref name="passingTo"/>. Without a plane template or a spawner nothing flies, and
    /// contestants start on the ground where they were placed.
    /// </summary>
    public virtual SceneObject? SpawnPlane(bool drop, Vector3 passingTo)
    {
        if (!IsServer || AirplaneObject == null) return null;
        var spawner = World.FindComponent<AirplaneSpawner>();
        if (spawner == null) return null;
        var at = spawner.SpawnPoint();
        var target = passingTo + new Vector3(0, at.Y, 0);
        var dir = target - at;
        var rotation = dir.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Quaternion.Identity;
        var plane = World.Net.Spawn(AirplaneObject, at, rotation);
        if (plane == null) return null;
        Log.Info("Spawn plane");
        if (plane.Get<Airplane>() is { } airplane)
        {
            airplane.DropSupply = drop;
            airplane.SetDrop(passingTo);
            if (!drop) DropPlane = airplane;
        }
        return plane;
    }

    /// <summary>Server: spawns the bots and seats every contestant in the drop plane.</summary>
    public virtual void getInThePlane()
    {
        if (!IsServer) return;
        SpawnAI();
        // Everybody who starts the battle took part, plane or no plane: the end screen shows ranks out
        // of this number.
        var contestants = World.FindAllByTag("Player");
        PlayersAliveMax = contestants.Count;
        if (!DropPlane.Alive()) return;
        var plane = DropPlane!;
        foreach (var o in contestants)
        {
            if (o.Get<CharacterSkyDriving>() is not { } diver || o.Get<CharacterSystem>() is not { } c || !IsCharacterAlive(c)) continue;
            // Bots leave at points of their own along the line: put out together at its end they would
            // all land on one spot and the battle would be over within seconds of landing.
            if (o.Get<AICharacterShooterNav>() != null)
                plane.DropAt(diver, World.Random.Range(BotDropFrom, BotDropTo) * plane.EjectDistance);
            else
                plane.Seat(diver);
        }
    }

    /// <summary>The stretch of the drop line (shares of its length) over which bots leave the plane.</summary>
    public float BotDropFrom = 0.1f, BotDropTo = 0.95f;

    /// <summary>
    /// Server: puts a bot (or any server-driven character) in the drop plane, to leave over the point
    /// of the line nearest to <paramref name="point"/>. False when no drop plane flies or the
    /// character cannot dive.
    /// </summary>
    public bool DropBotAt(CharacterSystem bot, Vector3 point)
    {
        if (!IsServer || !DropPlane.Alive() || bot.Get<CharacterSkyDriving>() is not { } diver) return false;
        DropPlane!.DropNear(diver, point);
        return true;
    }

    /// <summary>How many bots this match asks for; a negative setting means none.</summary>
    public int BotCount => Math.Max(0, Vorka.gameManager?.BotNumber ?? 0);

    /// <summary>Server: spawns the match's bots, unarmed until their starter items arrive.</summary>
    public virtual void SpawnAI()
    {
        if (!IsServer) return;
        AIs = Array.Empty<SceneObject?>();
        if (World.FindComponent<EnemySpawner>() is not { } spawner) return;
        int n = BotCount;
        spawner.MaxObject = n;
        spawner.Prepare = (bot, i) => { if (bot.Get<DamageManager>() is { } dm) dm.UserName = BotContent.NameFor(i); };
        AIs = spawner.Spawn(n);
        foreach (var bot in AIs)
            if (bot?.Get<AICharacterShooterNav>() is { } brain) brain.Fighting = false;
    }

    /// <summary>Server: arms the spawned bots once per match.</summary>
    public virtual void EquipItemAI()
    {
        if (!IsServer || alreadyEquip || AIs.Length == 0) return;
        alreadyEquip = true;
        foreach (var bot in AIs)
        {
            if (bot == null || !bot.IsAlive) continue;
            bot.Get<CharacterInventory>()?.ApplyStarterItem();
            if (bot.Get<AICharacterShooterNav>() is { } brain) brain.Fighting = true;
        }
    }
}
