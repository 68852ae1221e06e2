namespace Kickabout;

// The duel's flow: starting a match, setting up each attempt, the per-frame play states, ending an
// attempt with its outcome word, going on to the next attempt or the match end, and leaving.
public partial class Kickabout
{
    /// <summary>The duel's play states, in the order the snapshot sends them by index.</summary>
    public static readonly string[] DuelStates = { "CARD", "READY", "PLAY", "RESULT", "REPLAY", "SELWYN", "MATCH" };

    /// <summary>Crystal spots of a duel attempt (lane x, lane y).</summary>
    public static readonly Vec2[] DuelOrbs = { new(-8, 9), new(-10, 19), new(8, 9), new(10, 19), new(0, 22) };
    /// <summary>Dash power per crystal.</summary>
    public static readonly int[] DuelOrbValue = { 1, 1, 1, 1, 2 };
    /// <summary>Home spots of the duel's three defenders (lane x, lane y).</summary>
    public static readonly Vec2[] DuelLayout = { new(0, 16), new(-5.5f, 26), new(5.5f, 26) };

    /// <summary>
    /// The sounds an attempt can play, loaded when a duel starts rather than the first time each one
    /// is heard in the middle of play.
    /// </summary>
    static readonly string[] DuelSounds =
    {
        "whistle_short", "whistle_end", "goal_net", "crowd_goal_roar", "crowd_applause_temp", "ball_hit_body", "crowd_groan",
        "keeper_catch", "crowd_ooh", "post_clang", "ui_locked", "jump_whoosh", "ball_bounce_grass", "dash_whoosh", "dash_zap",
        "energy_pickup", "energy_full", "tackle_warn", "tackle_slide", "slowmo_in", "boss_punch", "body_fall_grass",
        "vashko_shade_voice", "vashko_clone_poof", "quillo_boing_voice", "quillo_rubber_stretch", "quillo_rubber_snap", "ui_select",
    };

    public const float ReadyTime = 1.5f;
    public const float ResultTime = 2.8f;

    public DuelMatch match = new(0);
    public bool humanAttack, humanDefends, humanKeeper, remoteAttack, remoteKeeper;
    /// <summary>The camera keeps goal this attempt (see BeginDuelAttempt's sides).</summary>
    public bool keeperView;
    /// <summary>Sides marked Human are played by the computer (unattended runs).</summary>
    public bool duelBot;
    /// <summary>The automatic stick plays this machine's side (the automatic LAN modes).</summary>
    public bool testDriver;
    /// <summary>The run ends after the first match end it shows (-quit-after-match; see QuitAfterMatch).</summary>
    public bool quitAfterMatch;
    bool matchEndShown;
    /// <summary>How long a match end is shown before such a run ends: less than the unattended rematch's 4 s.</summary>
    public const float QuitAfterMatchShown = 3f;
    public float attemptSeconds = 40, duelHalfWidth = 12, duelLength = 48;
    public float duelClock, duelAge;
    public string duelOutcome = "";
    public bool duelDashUsed, duelSaveUsed;
    public float ballForward = 12.5f;
    public int attemptSerial;
    public Vec3 orbScale;
    public float brainSkill = 0.15f;
    public HumanControlSource humanControl = new();
    public BallBrain ballBrain = new();
    /// <summary>The automatic stick's own brain, sharper than the match's.</summary>
    public BallBrain testBrain = new();
    /// <summary>The boss keeper challenge is being played (built with the boss challenge).</summary>
    public bool tolvanRound;
    /// <summary>Unscaled time until which an impact holds the world still after an attempt.</summary>
    public float hitStopUntil = -1;
    bool duelNullLogged;

    /// <summary>Begins a new match; role 0 means side 0 (this machine's player) attacks first.</summary>
    public void StartDuel(int role)
    {
        if (ui != null) ui.dragging = false; // see StartLevel
        // 1. The flag first: the level load below reads it for the decor and the whistle.
        if (!duel) levelEnergy = energy; // see LeaveDuel
        duel = true;
        match = new DuelMatch(role != 0 ? 1 : 0);
        if (net) SetupNetMatch();
        // 2.
        ResetTolvan();
        ResetSelwynMatch();
        tolvanPlayed = false;
        autopilot = god = tour = false;
        // 3.
        if (orbScale == Vec3.zero && orbs.Count > 0) orbScale = orbs[0].localScale;
        // 4.
        EndPause();
        screen = "GAME";
        ShowMenuScenery(false);
        LoadLevel(1);
        // 5. The level's defence goes; the duel's comes from the lobby pick.
        ClearDefenders();
        // 6.
        var cast = DuelCastFor(LobbyCast[Math.Clamp(lobbyPick, 0, LobbyCast.Length - 1)]);
        for (int i = 0; i < cast.Length; i++)
        {
            var d = NewDefender(cast[i]);
            d.ability = DuelAbility(cast[i]);
            d.layout = DuelLayout[i];
            defenders.Add(d);
            if (d.ability == Ability.Clone)
                for (int k = 0; k < 2; k++)
                {
                    // The clones share their owner's spot and sit right after it in the list.
                    var c = NewDefender(cast[i]);
                    c.fake = true;
                    c.owner = d;
                    c.layout = d.layout;
                    d.clones.Add(c);
                    defenders.Add(c);
                }
            else if (d.ability == Ability.Stretch) AttachAbilityProps(d);
        }
        foreach (var name in DuelSounds) Sfx.Clip(name);
        // 7.
        PickMatchSpecial();
        if (camera != null) camera.fieldOfView = 58;
        keeperCamMode = Progress.KeeperCam;
        // 8.
        BeginDuelAttempt();
    }

    /// <summary>Sets up the attempt match.attempt; also the pause menu's retry (nothing is recorded).</summary>
    public void BeginDuelAttempt()
    {
        // 1. The run's reset: ball to the spot, defenders home, keeper, kicker and timers.
        Restart();
        // 2.
        state = "READY";
        stateT = 0;
        duelOutcome = "";
        duelAge = 0;
        duelClock = attemptSeconds;
        keeperSuper = duelDashUsed = duelSaveUsed = humanKeeper = keeperView = false;
        SetNetSeeThrough(false);
        // 3. Attacker and keeper.
        humanVel = Vec3.zero;
        vel = Vec3.zero;
        lateral = 0;
        airborne = false;
        dashT = 0;
        invulnT = 0;
        dashLength = DashBase;
        superSaveAt = dashReadyAt = lockedAt = -100;
        kdState = 0;
        keeperReact = 0;
        keeperDiveT = -1;
        keeperSlowDone = diveSet = false;
        testDiveAt = -1;
        // 4. Effects and sound.
        shouting = flying = null;
        Sfx.StopVoice();
        if (flameFx != null) flameFx.rateOverDistance = 0;
        Sfx.FireLoop(false);
        tolvanFire = false;
        celeb = 0;
        celebLonger = false;
        if (keeperRun != null) keeperRun.handShake = 0;
        worldScale = 1;
        Time.timeScale = 1;
        resultMotion = false;
        boardAt = -100;
        hitStopUntil = -1;
        shield = false; shieldTaken = true;
        energy = 0; fireT = 0;
        keeperKnocked = false;
        shieldPickup?.SetActive(false);
        shieldBubble?.SetActive(false);
        duelNullLogged = false;
        // 5.
        foreach (var d in defenders) { d.knocked = false; d.cooldown = 0; d.windupT = -1; d.slideT = -1; }
        // 6. The kicker stands aside: the ball runs by itself in the duel.
        if (kicker != null)
        {
            kicker.position = LaneToWorld(new Vec2(-3 - duelHalfWidth, -3), 0);
            kickerRun?.ResetPose();
        }
        // 7. Crystals.
        for (int i = 0; i < orbs.Count; i++)
        {
            bool on = i < DuelOrbs.Length;
            orbs[i].SetActive(on);
            orbTaken[i] = !on;
            if (!on) continue;
            orbs[i].position = LaneToWorld(DuelOrbs[i], OrbY);
            if (orbScale != Vec3.zero) orbs[i].localScale = orbScale * (DuelOrbValue[i] == 2 ? 2.6f : 1.6f);
        }
        // 8. Sides.
        int attacker = tolvanRound ? TolvanAttacker : match.Attacker, defender = 1 - attacker;
        humanAttack = match.Human(attacker) && !duelBot;
        humanDefends = match.Human(defender) && !duelBot;
        remoteAttack = match.Remote(attacker);
        remoteKeeper = match.Remote(defender);
        // The boss is always the computer: nobody on this machine keeps goal against him.
        if (tolvanRound) humanDefends = remoteAttack = remoteKeeper = false;
        // 9.
        remoteControl.frame = default;
        remoteSelwyn = false;
        attemptSerial++;
        // 10. Keeper.
        PlaceKeeper(tolvanRound ? "Tolvan" : "Marlow");
        // 11. The view from behind the keeper: a person's keeper's, and under the bot the side a
        // person would keep with, so an unattended run shows what a player sees.
        humanKeeper = humanDefends;
        keeperView = humanDefends || (duelBot && !tolvanRound && match.Human(defender));
        SetNetSeeThrough(keeperView);
        ShowKeeperZone(keeperView);
        // 12.
        humanControl.frame = default;
        ballBrain.Reset();
        ballBrain.skill = brainSkill;
        testBrain.Reset();
        // 13. A person running the ball gets the full pace; a person in goal faces a gentler computer.
        ballForward = humanAttack || remoteAttack ? 12.5f : humanDefends || remoteKeeper ? 10f : 11.25f;
        // 14.
        if (cam != null && ball != null)
        {
            cam.position = BallCamTarget();
            cam.LookAt(BallCamLook());
        }
        // 15. The card: chosen before the first attempt of a pair, kept for the second.
        if (tolvanRound) { duelCard = ChallengeCard.None; ApplyCard(); }
        else if (match.attempt % 2 == 1) ApplyCard();
        else BeginCardPick();
        // 16.
        BeginReplayRecording();
        ResetSelwynAttempt();
        // 17.
        Log.Info(humanAttack ? (duelBot ? "DUEL_BEGIN HUMAN BALL (bot)" : "DUEL_BEGIN HUMAN BALL")
                             : (duelBot ? "DUEL_BEGIN HUMAN DEFENCE (bot)" : "DUEL_BEGIN HUMAN DEFENCE"));
    }

    /// <summary>Once per frame while a duel runs.</summary>
    void UpdateDuel()
    {
        // 1. A LAN guest only mirrors the host.
        if (netGuest) { UpdateDuelGuest(); return; }
        // 2. Input.
        ReadInput(out _, out var hop);
        if (pressPause) SetPaused(!paused);
        if (paused)
        {
            if (!InLanSession) return;
            hop = pressFire = pressDash = false;
            moveInput = Vec2.zero;
        }
        // 3.
        if (pressCam && CamButtonShown) CycleKeeperCam();
        // 4.
        float udt = Time.unscaledDeltaTime;
        stateT += udt;
        duelAge += udt;
        // 5.
        humanControl.frame.move = moveInput;
        if (hop) humanControl.frame.action = true;
        if (pressDash) humanControl.frame.special = true;
        if (pressFire && humanAttack && state == "PLAY") selwynRequest = true;
        // 6.
        if (testDriver && state == "PLAY") TestStick(udt);
        // 7.
        switch (state)
        {
            case "CARD":
            case "READY":
                Time.timeScale = 1;
                ClearTaps();
                PoseDuelIdle(udt);
                if (state == "CARD") UpdateCardPick();
                else if ( stateT >= (humanAttack || remoteAttack ? 1.1f : ReadyTime)) BeginDuelPlay();
                break;
            case "PLAY":
                accumulator += MathF.Min(udt, 0.15f);
                stepsThisFrame = 0;
                while (accumulator + 1e-8 >= StepSeconds && state == "PLAY")
                {
                    accumulator -= StepSeconds;
                    DuelStep(Step);
                    ClearTaps();
                    stepsThisFrame++;
                }
                if (state != "PLAY") accumulator = 0;
                break;
            case "REPLAY":
                ClearTaps();
                if (!UpdateReplay(udt)) AfterResult();
                break;
            case "SELWYN":
                ClearTaps();
                Time.timeScale = 1;
                UpdateSelwyn(udt);
                break;
            default:
                ClearTaps();
                ResultFrame(udt);
                break;
        }
        // 8.
        SelwynAfterFrame(udt);
        AnimateProps(udt);
        Sfx.Crowd(state == "PLAY" ? 0.32f : 0.5f, Time.timeScale);
        UpdateDuelCamera(udt);
        SendSnap();
        // An unattended run plays match after match.
        if (duelBot && !net && state == "MATCH" && stateT >= 4f && !paused) Handle(TolvanOffered ? Screens.Act.Next : Screens.Act.Rematch);
    }

    /// <summary>
    /// An unattended run given -quit-after-match ends once it has shown a match end for a while, or as
    /// soon as it stops showing it (the other machine of a LAN pair went first): a check then waits for
    /// one whole match, however long its sudden death runs, and no longer. -quit-after still bounds it.
    /// </summary>
    void QuitAfterMatch()
    {
        if (!quitAfterMatch) return;
        bool showing = duel && state == "MATCH";
        if (showing) matchEndShown = true;
        if (!matchEndShown || (showing && stateT < QuitAfterMatchShown)) return;
        quitAfterMatch = matchEndShown = false;
        Log.Info("QUIT_AFTER_MATCH");
        Platform.Quit();
    }

    public void BeginDuelPlay()
    {
        state = "PLAY";
        stateT = 0;
        accumulator = 0;
        simClock = 0;
        slowUntil = 0;
        nextSlowAt = 0;
        Sfx.Play("whistle_short", 0.8f, 1f, 0.06f);
    }

    /// <summary>RESULT and MATCH: the world settles, the result clock runs (not during a hit stop), then on.</summary>
    void ResultFrame(float udt)
    {
        if (Time.unscaledTime < hitStopUntil)
        {
            Time.timeScale = 0;
            stateT -= udt;
            return;
        }
        worldScale = Mathf.MoveTowards(worldScale, 1, 2 * udt);
        Time.timeScale = worldScale;
        float dt = udt * Time.timeScale;
        PoseDuelIdle(dt);
        UpdateCelebration(udt);
        if (resultMotion) UpdateResultBall(MathF.Min(dt, 0.05f), DuelR, duelOutcome == "GOAL!" ? DuelNetDepth : 0);
        if (state == "RESULT" && stateT >= ResultTime && !SelwynLaughHolds && !(duelOutcome == "GOAL!" && StartReplay())) AfterResult();
    }

    /// <summary>Ends the attempt with its outcome word; only once, from PLAY.</summary>
    public void FinishDuelAttempt(string outcome, bool goal)
    {
        if (state != "PLAY") return;
        // 1.
        if (tolvanRound) RecordTolvan(outcome, goal);
        else match.Record(outcome, goal);
        // 2.
        state = "RESULT";
        stateT = 0;
        duelOutcome = outcome;
        duelAge = 0;
        accumulator = 0;
        dashT = 0;
        bannerAt = Time.unscaledTime;
        worldScale = goal ? 0.7f : 1f;
        Time.timeScale = worldScale;
        // 3.
        shouting = null;
        // A shout's line stops; the beam's laugh, already begun, is heard out (the result waits for it).
        if (!selwynLaughOn) Sfx.StopVoice();
        if (tolvanFire) { Sfx.FireLoop(false); if (flameFx != null) flameFx.rateOverDistance = 0; }
        // 4. The defence reacts.
        foreach (var d in defenders)
        {
            d.ring?.SetActive(false);
            if (d.run == null) continue;
            d.run.speed = 0;
            bool busy = d.windupT >= 0 || d.slideT >= 0 || d.recoverT > 0 || d.knocked || d.hidden;
            if (busy) continue;
            if (goal) d.run.Play("Sad");
            else if (d == tackler && outcome is "TACKLED!" or "GRABBED!") d.run.Play("Celebrate");
            else d.run.Stop();
        }
        // 5. The keeper.
        if (keeperRun != null)
        {
            keeperRun.speed = 0;
            keeperRun.dive = 0;
            if (outcome == "ONE PUNCH!")
            {
                keeperRun.Play("Beamstance");
                Sfx.Play("boss_punch_big", 1f, 1f, 0.06f);
                Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
            }
            else if (kdState == 0 && !keeperKnocked)
            {
                if (goal && !tolvanRound) keeperRun.Play("Sad");
                else if (outcome == "SAVED!") keeperRun.Play("PalmWall");
                else keeperRun.Stop();
            }
        }
        // 6.
        switch (outcome)
        {
            case "GOAL!":
                kickerRun?.Play("Celebrate");
                Sfx.Play("goal_net", 0.9f, 1f, 0.06f);
                Sfx.Play("crowd_goal_roar", 1f, 1f, 0.06f, "crowd_applause_temp");
                shake = 0.35f;
                break;
            case "TACKLED!":
            case "GRABBED!":
                Sfx.Play("ball_hit_body", 0.8f, 1f, 0.06f);
                Sfx.Play("crowd_groan", 0.7f, 1f, 0.06f);
                shake = 0.3f;
                break;
            case "SAVED!":
                Sfx.Play("keeper_catch", 0.9f, 1f, 0.06f);
                Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
                shake = 0.25f;
                break;
            default:
                Sfx.Play("whistle_end", 0.7f, 1f, 0.06f);
                break;
        }
        // 7.
        StartCelebration(outcome, goal);
        ImpactAt(outcome);
        // 8.
        var at = LanePosition(ball!.position);
        Log.Info($"DUEL_RESULT {outcome} humanAttack={humanAttack} keeperHuman={humanKeeper} dashUsed={duelDashUsed} superUsed={duelSaveUsed} at {at}");
    }

    /// <summary>After the result: the next attempt, or the match end.</summary>
    public void AfterResult()
    {
        bool bossDone = false;
        if (tolvanRound)
        {
            if (!TolvanOver)
            {
                BeginDuelAttempt();
                return;
            }
            tolvanRound = false;
            bossDone = true;
        }
        else if (!match.Over)
        {
            BeginDuelAttempt();
            return;
        }
        state = "MATCH";
        stateT = 0;
        // After the boss round the usual keeper comes back from where the boss's entrance parked him.
        if (bossDone)
        {
            keeperKnocked = false;
            PlaceKeeper("Marlow");
        }
        else SetKeeper("Marlow");
        Sfx.Play(match.Winner == 0 || InLanSession ? "crowd_goal_roar" : "whistle_end", 0.8f, 1f, 0.06f);
        // The match itself ended before the boss round: its end is not announced twice.
        if (bossDone) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "DUEL_MATCH_END {0} {1} - {2} {3} after {4} attempts{5}",
            match.names[0], match.goals[0], match.goals[1], match.names[1], match.attempt, match.attempt > DuelMatch.TotalAttempts ? " (sudden death)" : ""));
    }

    /// <summary>The keeper in goal on the keeper line, facing the play, standing and still.</summary>
    void PlaceKeeper(string who)
    {
        SetKeeper(who);
        if (keeper == null) return;
        keeper.position = LaneToWorld(new Vec2(goalGeometry.centerX * dirZ, KeeperLineY), 0);
        keeper.rotation = Quat.LookRotation(new Vec3(0, 0, -dirZ));
        if (keeperRun != null) { keeperRun.ResetPose(); keeperRun.dive = 0; }
        keeperBody?.Refresh();
        keeperBody?.SavePrevious();
    }

    /// <summary>Level play's energy (a part of the bar, kept from run to run) while a duel uses the field for its dash power.</summary>
    float levelEnergy;

    /// <summary>Going back to the title menu: the duel's marks on the scene go; the match record stays.</summary>
    public void LeaveDuel()
    {
        energy = levelEnergy;
        // A keeper left in the middle of a celebration stops trembling.
        celeb = 0;
        foreach (var r in keeperRuns.Values) r.handShake = 0;
        humanKeeper = keeperView = false;
        duel = false;
        SetNetSeeThrough(false);
        ShowKeeperZone(false);
        HideCards();
        worldScale = 1;
        Time.timeScale = 1;
        Sfx.StopVoice();
        LeaveSelwyn();
        if (orbScale != Vec3.zero) foreach (var o in orbs) o.localScale = orbScale;
    }

    /// <summary>The taps of both control sources are spent.</summary>
    public void ClearTaps()
    {
        humanControl.frame.action = humanControl.frame.special = false;
        remoteControl.frame.action = remoteControl.frame.special = false;
    }

    /// <summary>Keeps the cast moving outside the fixed steps: tackles finish, fists return, poses run.</summary>
    void PoseDuelIdle(float dt)
    {
        foreach (var d in defenders)
        {
            if (d.knocked)
            {
                Fly(d.t, ref d.fly, ref d.spin, dt);
                if (d.run != null) d.run.speed = 0;
            }
            else if (!d.hidden && (d.windupT >= 0 || d.slideT >= 0 || d.recoverT > 0)) TackleMotion(d, dt);
            if (d.fistPhase > 0 && !(d == tackler && grabbed && stateT <= 0.6f)) UpdateFist(d, dt);
            d.run?.AdvancePose(dt);
        }
        if (state == "RESULT" && grabbed && !resultMotion && tackler != null && ball != null)
        {
            if (tackler.fistPhase <= 0)
            {
                resultMotion = true;
                resultVelocity = new Vec3(0, 1.5f, 0);
            }
            else ball.position = FistTip(tackler) + tackler.fistDir * 0.45f;
        }
        KeeperMotion();
        if (keeperKnocked && keeper != null) Fly(keeper, ref keeperFly, ref keeperSpin, dt);
        keeperRun?.AdvancePose(dt);
        kickerRun?.AdvancePose(dt);
    }

    /// <summary>
    /// The automatic stick: plays this machine's side in unattended runs, attacking with its own brain or
    /// keeping goal with a late guess at the ball's side.
    /// </summary>
    public void TestStick(float udt)
    {
        if (ball == null || keeper == null) return;
        if (humanAttack)
        {
            var m = testBrain.Think(BuildBallView(), udt);
            humanControl.frame.move = new Vec2(m.steer, 0);
            if (m.hop) humanControl.frame.action = true;
            if (m.dash) humanControl.frame.special = true;
            return;
        }
        if (!humanKeeper) return;
        var b = LanePosition(ball.position);
        var k = LanePosition(keeper.position);
        float c = goalGeometry.centerX * dirZ;
        float aim = c + 0.45f * (b.x - c);
        var move = new Vec2(Mathf.Clamp(-1.5f * (aim - k.x), -1, 1), 0);
        if (testDiveAt < 0) testDiveAt = Rng.Shared.Range(0.45f, 1.3f);
        float t = (k.y - b.y) / MathF.Max(ballForward, 1);
        if (t > 0.1f && t < testDiveAt && kdState == 0 && !diveSet)
        {
            float x = b.x + lateral * dirZ * t;
            // The keeper's own side +1 is lane -x, which a stick pushed to +1 asks for.
            move = new Vec2(x < k.x - 0.5f ? 1 : x > k.x + 0.5f ? -1 : 0, 0);
            humanControl.frame.action = true;
        }
        humanControl.frame.move = move;
    }

    // ---- the see-through net ----

    MeshRenderer? netRenderer;
    Material[]? netMaterials, netSeeThrough;
    bool netLooked;

    /// <summary>A person keeping goal looks through the net from behind it.</summary>
    public void SetNetSeeThrough(bool on)
    {
        if (!netLooked)
        {
            netLooked = true;
            var goal = FindDeep(stadium, "Goal");
            netRenderer = goal?.GetComponentInChildren<MeshRenderer>();
            if (netRenderer == null) return;
            netMaterials = (Material[])netRenderer.materials.Clone();
            netSeeThrough = (Material[])netMaterials.Clone();
            var clear = new Material("NetSeeThrough")
            {
                shader = ShaderKind.Unlit, color = new Color(1, 1, 1, 0.16f), blend = BlendMode.Alpha, depthWrite = false, doubleSided = true,
            };
            for (int i = 0; i < netSeeThrough.Length; i++)
                if (netSeeThrough[i].name.StartsWith("Net", StringComparison.Ordinal)) netSeeThrough[i] = clear;
        }
        if (netRenderer == null || netMaterials == null || netSeeThrough == null) return;
        netRenderer.materials = on ? netSeeThrough : netMaterials;
    }
}
