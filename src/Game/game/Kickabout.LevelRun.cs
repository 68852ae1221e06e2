/*
 * Takes a run from loading to its result. StartLevel calls LoadLevel, which rebuilds the defenders
 * and keeper and ends in Restart, where the run's values go back to their start. The state string
 * then drives everything: "KICKOFF" while KickoffFrame plays the run-up, "PLAY" from BeginPlay on,
 * and finally the result text that End stores when the fixed step finds a deciding contact.
 * ResultFrame settles the scene until a key or the autopilot leads to Restart, NextLevel or the
 * map. Places are laid out from startZ along dirZ, so the goal must be measured before the first
 * Restart.
 */
namespace Kickabout;

// A level run: loading a level, resetting a run, the kick-off, and the result.
// The kick-off scene, the play step and the result frame are filled in with level play.
public partial class Kickabout
{
    public int round;
    /// <summary>
    /// Length of the kick-off in seconds: 0.8 after a plain Restart, 1.8 on entering a level, which
    /// puts one second of waiting before the kicker's run.
    /// </summary>
    public float kickoffLen = 0.8f;
    /// <summary>
    /// Both are readings of simClock, not of Time, so they must be reset together with it.
    /// </summary>
    public float slowUntil, nextSlowAt;
    /// <summary>
    /// While true, ResultFrame moves the ball by resultVelocity. Contacts sets both again after
    /// End("MISS"), so a ball off the frame keeps its rebound.
    /// </summary>
    public bool resultMotion;
    public Vec3 resultVelocity;
    /// <summary>
    /// In order: a goal, a goal with the level's crystals collected, a goal scored while burning.
    /// End fills them for levels above 0.
    /// </summary>
    public bool[] starsWon = new bool[3];
    /// <summary>
    /// Index of the next star to announce, so a star's sound is not repeated on later result
    /// frames.
    /// </summary>
    public int starSounds;
    /// <summary>
    /// Contacts sets this for a candidate contact that an earlier one may still displace, so it
    /// names the deciding defender when the result is "TACKLED!".
    /// </summary>
    public Defender? tackler;
    public bool grabbed, onePunch;
    public float shotAimX, keeperReadBias;

    public void StartLevel(int n)
    {
        // A drag that ended on the map leaves its flag up for that pass's release; nothing else
        // clears it, and every button here would take it for a drag in progress.
        if (ui != null) ui.dragging = false;
        screen = "GAME";
        EndPause();
        ShowMenuScenery(false);
        LoadLevel(n);
        // Must follow LoadLevel, because the Restart inside it sets the length to 0.8.
        kickoffLen = 1.8f;
        titleAt = Time.unscaledTime;
        if (camera != null) camera.fieldOfView = 58f;
        Sfx.Play("ui_start", 0.8f, 1f, 0.06f);
    }

    /// <summary>
    /// Below 1 there is no level definition: def stays null, each of Cast.Defenders appears once,
    /// and Restart chooses their places at random. Because this ends in Restart, callers must make
    /// their own changes to run values afterwards.
    /// </summary>
    public void LoadLevel(int n)
    {
        level = n;
        def = n >= 1 ? Levels.Get(n) : null;
        ClearDefenders();
        if (def != null)
        {
            foreach (var spec in def.defenders)
            {
                var d = NewDefender(spec.who);
                d.ability = spec.ability;
                d.layout = spec.at;
                defenders.Add(d);
                // The two fakes go into the owner's clones and into defenders, so the loops over
                // defenders reset, pose and clear them too. One such entry in a level therefore
                // adds three defenders, with the fakes sharing the owner's layout.
                if (d.ability == Ability.Clone)
                {
                    for (int k = 0; k < 2; k++)
                    {
                        var c = NewDefender(spec.who);
                        c.fake = true;
                        c.layout = d.layout;
                        d.clones.Add(c);
                        defenders.Add(c);
                    }
                }
                AttachAbilityProps(d);
            }
        }
        else
        {
            foreach (var who in Cast.Defenders) defenders.Add(NewDefender(who));
        }
        // The keeper has to be chosen before Restart, which places him and refreshes his body.
        SetKeeper(def?.keeper ?? "Marlow");
        PlaceDecor();
        Restart();
    }

    /// <summary>Every defender goes, with its ring, arm, fist and mark.</summary>
    void ClearDefenders()
    {
        foreach (var d in defenders)
        {
            Kill(d.t); Kill(d.ring); Kill(d.arm); Kill(d.fist); Kill(d.mark);
        }
        defenders.Clear();
    }

    /// <summary>
    /// Levels 1 to 7 lead to the next one. After level 8 a tour returns to the menu with tourLevel
    /// back at 1, and otherwise the map opens.
    /// </summary>
    public void NextLevel()
    {
        if (level < 8) StartLevel(level + 1);
        else if (!tour) GoMap();
        else { tourLevel = 1; GoMenu(); }
    }

    /// <summary>
    /// Starts the loaded level again without rebuilding its defenders. A field that changes during
    /// a run needs its reset here, or it leaks into the next attempt; energy is not among the
    /// values reset.
    /// </summary>
    public void Restart()
    {
        // 1.
        stick.Reset();
        round++;
        moveInput = Vec2.zero;
        shotAimX = Rng.Shared.Range(-3.25f, 3.25f);
        keeperReadBias = Rng.Shared.Range(-0.22f, 0.22f);
        // 2.
        state = "KICKOFF";
        stateT = 0;
        airborne = false;
        vel = Vec3.zero;
        lateral = 0;
        // These go back to zero along with simClock below. If nextSlowAt stayed at 20.9 while the
        // clock restarted at 0, Slow would be refused for the next 20.9 seconds.
        nextSlowAt = 0;
        slowUntil = 0;
        keeperDiveT = -1;
        keeperSide = 0;
        keeperReadT = 0;
        jumpBuffered = 0;
        // Time left over from the last run would otherwise be simulated at the start of this one.
        accumulator = 0;
        simClock = 0;
        worldScale = 1;
        // A run can be left in slow motion, for example at 0.35 just after a goal, and the time
        // scale is global.
        Time.timeScale = 1;
        frameBounces = 0;
        resultMotion = false;
        // 3.
        if (ball != null)
        {
            // The ball's centre sits one radius above the turf. It is placed before the camera,
            // since KickoffCam works from its position.
            ball.position = new Vec3(0, BallR, startZ);
            ball.rotation = Quat.identity;
            if (cam != null)
            {
                cam.position = KickoffCam();
                cam.LookAt(ball.position + new Vec3(-0.6f, 0.6f, -1.5f * dirZ));
            }
        }
        if (kicker != null)
        {
            kicker.position = new Vec3(-1.2f, 0, startZ - 5f * dirZ);
            kicker.rotation = Quat.LookRotation(new Vec3(0, 0, dirZ));
            kickerRun?.ResetPose();
        }
        // 4. Defenders.
        for (int i = 0; i < defenders.Count; i++)
        {
            var d = defenders[i];
            // A layout's y is the distance from the start towards the goal, and x is mirrored with
            // dirZ, so a level looks the same from behind the ball whichever way play runs.
            // Without a level, defenders alternate sides, 2 to 6.5 out, at 12, 18, 24 and so on
            // ahead.
            Vec3 place = def != null
                ? new Vec3(d.layout.x * dirZ, 0, startZ + d.layout.y * dirZ)
                : new Vec3((i % 2 == 0 ? -1 : 1) * Rng.Shared.Range(2f, 6.5f), 0, startZ + (6f * i + 12f) * dirZ);
            d.t.position = place;
            d.home = place;
            d.windupT = -1; d.slideT = -1; d.recoverT = 0; d.vel = Vec3.zero;
            // A chaser faces the way the ball travels; the others face the oncoming ball.
            d.t.rotation = Quat.LookRotation(new Vec3(0, 0, d.ability == Ability.Chase ? dirZ : -dirZ));
            d.run?.ResetPose();
            d.ring?.SetActive(false);
            // Fakes start hidden, and Contacts and DashDirection skip hidden defenders, so they
            // play no part until revealed.
            d.split = false; d.moved = false; d.hidden = d.fake;
            Show(d, !d.fake);
            // lungeT rests at -1 and not 0, because End reads 0 or more as a lunge and shows "TOO
            // SLOW!".
            d.chargeT = -1; d.lungeT = -1; d.fistPhase = 0; d.cooldown = 0; d.tpT = 0; d.uses = 0; d.tpPhase = 0;
            d.arm?.SetActive(false); d.fist?.SetActive(false); d.mark?.SetActive(false);
            // Refresh comes after the move and SavePrevious after Refresh, so both saved poses are
            // at the new place. Otherwise the first sweep could span the jump from where the last
            // run ended.
            d.body?.Refresh();
            d.body?.SavePrevious();
        }
        // 5. Keeper.
        var keeper = Keeper;
        if (keeper != null)
        {
            keeper.position = new Vec3(0, 0, goalZ - 0.9f * dirZ);
            keeper.rotation = Quat.LookRotation(new Vec3(0, 0, -dirZ));
            KeeperRun?.ResetPose();
            KeeperBody?.Refresh();
            KeeperBody?.SavePrevious();
        }
        // 6.
        fireT = 0; dashT = 0; keeperKnocked = false; shield = false; shieldTaken = false;
        orbsThisRound = 0; invulnT = 0; shake = 0; bannerAt = -100; tackler = null;
        foreach (var d in defenders) d.knocked = false;
        // 7. Crystals.
        float orbPhase = Rng.Shared.Range(0f, 6.28f);
        float shieldX = Rng.Shared.Range(-4f, 4f);
        for (int i = 0; i < orbs.Count; i++)
        {
            // A level uses as many crystals as it lists, up to those built. With three listed, the
            // last two are hidden and marked taken, so the step's pick-up test passes over them.
            bool used = def == null || def.orbs.Count > i;
            // Without a level the crystals weave within 3.4 of the middle, at 7, 13.5, 20, 26.5
            // and 33 ahead of the start.
            if (def == null)
                orbs[i].position = new Vec3(3.4f * MathF.Sin(1.3f * i + orbPhase), OrbY, startZ + (6.5f * i + 7f) * dirZ);
            else if (used)
                orbs[i].position = new Vec3(def.orbs[i].x * dirZ, OrbY, startZ + def.orbs[i].y * dirZ);
            orbs[i].SetActive(used);
            orbTaken[i] = !used;
        }
        // 8. Shield pick-up.
        if (shieldPickup != null)
        {
            shieldPickup.position = def != null
                ? new Vec3(def.shield.x * dirZ, 0.65f, startZ + def.shield.y * dirZ)
                : new Vec3(shieldX, 0.65f, startZ + 24f * dirZ);
            shieldPickup.SetActive(true);
        }
        // 9.
        fakeAt = -100;
        kickoffLen = 0.8f;
        resultBanner = null;
        onePunch = grabbed = false;
        starSounds = 0;
        for (int i = 0; i < starsWon.Length; i++) starsWon[i] = false;
        shieldBubble?.SetActive(false);
        // 10. Referee, fire off, whistle.
        if (referee != null)
        {
            referee.position = new Vec3(-9f, 0, startZ + 4f * dirZ);
            referee.rotation = Quat.LookRotation(Vec3.right);
            refereeRun?.ResetPose();
        }
        // A restart can come while the ball burns. fireT is already 0 by now, so the step's
        // burn-out branch would not stop the flames or their sound.
        if (flameFx != null) flameFx.rateOverDistance = 0;
        Sfx.FireLoop(false);
        Sfx.Play("whistle_short", 0.7f, 1f, 0.06f);
    }

    public Vec3 KickoffCam() => (ball?.position ?? Vec3.zero) + new Vec3(3.6f, 1.5f, -3.2f * dirZ);

    /// <summary>The per-ability props: the teleport mark, the stretching arm and fist.</summary>
    void AttachAbilityProps(Defender d)
    {
        if (d.ability == Ability.Teleport)
        {
            var m = Prop("Models/TeleportMark", 1.3f);
            foreach (var r in m.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;
            // The model's own rotation and scale are kept here, before anything else poses the
            // mark.
            d.markBase = m.localRotation;
            d.markScale = m.localScale;
            m.SetActive(false);
            d.mark = m;
        }
        else if (d.ability == Ability.Stretch)
        {
            // Arm and fist are left active here; the Restart at the end of LoadLevel hides them.
            d.arm = Pivot("Models/CoilArm", armFix);
            d.fist = Pivot("Models/CoilFist", fistFix);
        }
    }

    /// <summary>The kick-off scene: the kicker runs in and kicks, the referee whistles.</summary>
    void KickoffFrame()
    {
        float dt = Time.deltaTime;
        if (kicker != null && ball != null && kickerRun != null)
        {
            // The run-up fills the last 0.8 seconds. From his starting place the kicker has about
            // 4.6 to cover, which at 7 per second takes 0.66 seconds, so he arrives before the
            // ball leaves.
            if (stateT > kickoffLen - 0.8f)
            {
                var target = new Vec3(ball.position.x - 0.25f, 0, ball.position.z - 0.5f * dirZ);
                kicker.position = Vec3.MoveTowards(kicker.position, target, 7f * dt);
                kickerRun.speed = 7f;
            }
            else kickerRun.speed = 0;
            if (stateT > kickoffLen - 0.33f) kickerRun.Play("Kick");
        }
        if (refereeRun != null)
        {
            if (stateT < 1.2f) refereeRun.Play("Whistle");
            else if (refereeRun.Action == "Whistle") refereeRun.Stop();
        }
        kickerRun?.AdvancePose(dt);
        if (stateT > kickoffLen) BeginPlay();
    }

    /// <summary>
    /// The ball leaves already airborne, so a jump pressed now waits in the buffer until it lands.
    /// stateT is not reset here; End does that.
    /// </summary>
    public void BeginPlay()
    {
        state = "PLAY";
        airborne = true;
        vel = new Vec3(0, 3.5f, Speed * dirZ);
        if (kickerRun != null) kickerRun.speed = 0;
        Sfx.Play("ball_kick", 1f, 1f, 0.06f);
        // The ROUND line's partner: with both, a recording of the game's sound can be lined up with its play.
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "KICKOFF {0} L{1}", round, level));
    }

    /// <summary>Asks for slow motion (before a tackle or an ability); refused too soon after the last one.</summary>
    public void Slow(float seconds)
    {
        // The gap is counted from the start of the last slow motion. Slow(0.3) at clock 2.0 holds
        // 0.55 until 2.3, the step eases back to full speed by about 2.45, and the next request is
        // accepted from 2.9.
        if (state != "PLAY" || simClock < nextSlowAt) return;
        if (duel && !humanAttack) return;
        worldScale = 0.55f;
        slowUntil = simClock + seconds;
        nextSlowAt = simClock + 0.9f;
        Sfx.Play("slowmo_in", 0.5f, 1f, 2.5f);
    }

    /// <summary>Finishes the run with its result: sounds, banners, stars and the ROUND line.</summary>
    public void End(string result)
    {
        // The first result wins: state stops being "PLAY" here, which turns away later calls and
        // also ends the step loop in AdvancePlayFrame.
        if (state != "PLAY") return;
        // Read before fireT is cleared below, as the fire effects and the third star depend on it.
        bool wasFire = fireT > 0;
        state = result;
        stateT = 0;
        worldScale = result == "GOAL!" ? 0.35f : 1f;
        Time.timeScale = worldScale;
        resultMotion = result == "GOAL!";
        resultVelocity = new Vec3(0.3f * lateral, vel.y, vel.z);

        foreach (var d in defenders)
        {
            if (d.run != null) d.run.speed = 0;
            d.ring?.SetActive(false);
            d.mark?.SetActive(false);
        }
        if (KeeperRun != null) KeeperRun.speed = 0;
        bannerAt = Time.unscaledTime;
        fireT = 0;
        Sfx.FireLoop(false);
        if (flameFx != null) flameFx.rateOverDistance = 0;
        refereeRun?.Play("Whistle");

        // Contacts moves the ball to the point of contact before calling End, so effects and the
        // log line use that point.
        var at = ball?.position ?? Vec3.zero;
        switch (result)
        {
            case "GOAL!":
                kickerRun?.Play("Celebrate");
                if (!keeperKnocked && KeeperRun != null) { KeeperRun.dive = 0; KeeperRun.Play("Sad"); }
                Sfx.Play("goal_net", 0.9f, 1f, 0.06f);
                Sfx.Play("crowd_goal_roar", 1f, 1f, 0.06f, "crowd_applause_temp");
                Sfx.Play("vo_goal", 1f, 1f, 0.06f);
                if (wasFire)
                {
                    Sfx.Play("fire_goal_boom", 1f, 1f, 0.06f);
                    Burst(shockFx, at, 1, new Color(1, 0.6f, 0.15f));
                    Burst(sparkFx, at, 40, new Color(1, 0.6f, 0.1f));
                    shake = 0.9f;
                }
                else shake = 0.35f;
                break;
            case "TACKLED!":
                if (tackler != null)
                {
                    tackler.run?.Play(tackler.who == "Dravik" ? "Beamstance" : "Celebrate");
                    if (grabbed) { resultBanner = "GRABBED!"; if (tackler.fistPhase == 1) tackler.fistPhase = 2; }
                    else if (tackler.ability == Ability.Chase && tackler.lungeT >= 0) resultBanner = "TOO SLOW!";
                }
                Sfx.Play("ball_hit_body", 0.8f, 1f, 0.06f);
                Sfx.Play("tackled_sad_trumpet", 0.75f, 1f, 0.06f);
                Sfx.Play("crowd_groan", 0.7f, 1f, 0.06f);
                shake = 0.3f;
                break;
            case "SAVED!":
                if (onePunch)
                {
                    KeeperRun?.Play("Beamstance");
                    resultBanner = "ONE PUNCH!";
                    resultMotion = true;
                    // Replaces the velocity set above: the ball flies up and back down the pitch,
                    // towards the side of the goal's centre it was on. Dead centre counts as the
                    // positive side.
                    resultVelocity = new Vec3(at.x >= goalGeometry.centerX ? 4f : -4f, 9f, -24f * dirZ);
                    Burst(shockFx, at, 1, new Color(1, 0.9f, 0.6f));
                    Burst(sparkFx, at, 34, new Color(1, 0.85f, 0.4f));
                    Sfx.Play("boss_punch_big", 1f, 1f, 0.06f);
                    Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
                    shake = 1f;
                }
                else
                {
                    if (KeeperRun != null) { KeeperRun.dive = 0; KeeperRun.Play("PalmWall"); }
                    Sfx.Play("keeper_catch", 0.9f, 1f, 0.06f);
                    Sfx.Play("crowd_ooh", 0.9f, 1f, 0.06f);
                    shake = 0.25f;
                }
                break;
            case "MISS":
                Sfx.Play("crowd_groan", 0.7f, 1f, 0.06f);
                Sfx.Play("whistle_end", 0.6f, 1f, 0.06f);
                break;
        }

        // Without a level there are no stars to win, and Restart has left them false. A level
        // without crystals gives the second star for any goal.
        if (level > 0)
        {
            bool goal = result == "GOAL!";
            starsWon[0] = goal;
            // Only the first five places become crystals, so a level listing more still awards the star.
            starsWon[1] = goal && orbsThisRound >= (def?.CrystalCount ?? 0);
            starsWon[2] = goal && wasFire;
            if (goal)
            {
                // Must be read before Record, which can open the next level; the unlock sound
                // depends on the change. Level 8 has no successor and counts as already open.
                bool nextWasOpen = level >= 8 || Progress.Unlocked(level + 1);
                int stars = (starsWon[0] ? 1 : 0) + (starsWon[1] ? 1 : 0) + (starsWon[2] ? 1 : 0);
                Progress.Record(level, stars);
                if (!nextWasOpen) Sfx.Play("ui_unlock", 0.8f, 1f, 0.06f);
            }
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ROUND {0} L{1} {2}{3} at z={4:F1} x={5:F1}",
            round, level, result, resultBanner != null ? " (" + resultBanner + ")" : "", at.z, at.x));
    }

    /// <summary>Each frame after a result: the ball and bodies settle, then the result keys.</summary>
    void ResultFrame()
    {
        float dt = Time.deltaTime;
        // Runs on unscaled time, so slow motion does not delay its own end: from 0.35 back to 1
        // takes about a third of a second.
        worldScale = Mathf.MoveTowards(worldScale, 1, 2 * Time.unscaledDeltaTime);
        Time.timeScale = worldScale;
        // The cap keeps one long frame from throwing the ball far in a single step.
        if (resultMotion) UpdateResultBall(MathF.Min(dt, 0.05f));
        var keeper = Keeper;
        // A keeper caught in mid-dive sinks to the turf; a knocked one is moved by Fly below
        // instead.
        if (keeper != null && !keeperKnocked)
        {
            var p = keeper.position;
            keeper.position = new Vec3(p.x, Mathf.MoveTowards(p.y, 0, 2.5f * dt), p.z);
        }
        KeeperRun?.AdvancePose(dt);
        kickerRun?.AdvancePose(dt);
        foreach (var d in defenders) d.run?.AdvancePose(dt);
        // After a grab the fists hold still until 0.9 seconds into the result; otherwise they move
        // on at once. Phase 1 is turned into 2 first, so UpdateFist does not continue a strike
        // here.
        foreach (var d in defenders)
            if (d.fistPhase > 0 && (!grabbed || stateT > 0.9f))
            {
                if (d.fistPhase == 1) d.fistPhase = 2;
                UpdateFist(d, dt);
            }
        if (keeperKnocked && keeper != null) Fly(keeper, ref keeperFly, ref keeperSpin, dt);
        foreach (var d in defenders) if (d.knocked) Fly(d.t, ref d.fly, ref d.spin, dt);

        if (level > 0) ResultInput();
        else if (stateT > 2.2f && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.R) || autopilot)) Restart();
    }

    /// <summary>The ball after the result: gravity, the net holding it after a goal, damping and rolling.</summary>
    public void UpdateResultBall(float dt) => UpdateResultBall(dt, BallR, state == "GOAL!" ? 1.8f : 0);

    /// <summary>
    /// The result ball resting at <paramref name="rest"/> above the turf; with a net depth above 0 the
    /// net holds it that far behind the line and between the posts.
    /// </summary>
    public void UpdateResultBall(float dt, float rest, float netDepth)
    {
        if (ball == null) return;
        var p = ball.position;
        var v = resultVelocity;
        // The 12 is half the gravity of 24 used on the next line, which makes the height exact for
        // the old velocity. The velocity must therefore be lowered afterwards.
        float h = p.y + v.y * dt - 12f * dt * dt;
        v.y -= 24f * dt;
        // A landing faster than 1 bounces with 15 percent of its speed, so -4 becomes 0.6; a
        // slower one stops. The height itself is held at rest when the position is written.
        if (h < rest) v.y = MathF.Abs(v.y) > 1 ? -0.15f * v.y : 0;
        float z = p.z + v.z * dt, x = p.x + v.x * dt;
        if (netDepth > 0)
        {
            // Multiplying by dirZ gives the distance behind the line for either goal direction.
            // The net returns 12 percent of the speed, so 12.5 inwards becomes 1.5 outwards.
            if ((z - goalZ) * dirZ > netDepth) { v.z *= -0.12f; z = goalZ + netDepth * dirZ; }
            // The side netting holds the ball's surface, not its centre, at the posts' inner faces: the
            // giant ball is more than twice as wide.
            float e = goalGeometry.halfOpening - rest;
            if (MathF.Abs(x - goalGeometry.centerX) > e) { v.x *= -0.2f; x = Mathf.Clamp(x, goalGeometry.centerX - e, goalGeometry.centerX + e); }
        }
        // Exponential damping slows the ball equally at any frame rate. After one second about 5
        // percent of the sideways and 8 percent of the forward speed remain.
        v.x *= MathF.Exp(-3f * dt);
        v.z *= MathF.Exp(-2.5f * dt);
        resultVelocity = v;
        // Distance over radius gives the angle in radians, so rest doubles as the ball's radius
        // and must not be zero.
        ball.Rotate(Vec3.right, (z - p.z) / rest * Mathf.Rad2Deg, worldSpace: true);
        ball.position = new Vec3(x, MathF.Max(h, rest), z);
    }

    /// <summary>Star sounds, the autopilot's next step, and the result keys of a level.</summary>
    void ResultInput()
    {
        float delay = state == "GOAL!" ? 1.5f : 1.1f;
        // After a goal the stars are due at 1.85, 2.13 and 2.41 seconds, each at a higher pitch.
        // Unearned stars pass silently, and a long frame catches up on several.
        for (int i = starSounds; i <= 2; i++)
        {
            if (stateT < delay + 0.35f + 0.28f * i) break;
            if (starsWon[i]) Sfx.Play("ui_star", 0.8f, 1f + 0.12f * i, 0f);
            starSounds = i + 1;
        }
        if (autopilot)
        {
            // The wait outlasts the last star sound. A tour on level 8 still goes through
            // NextLevel, which puts tourLevel back to 1.
            if (state == "GOAL!" && stateT > 3.4f)
            {
                // Past the last level an unattended run that is not touring plays it again, so a measured
                // run of "-level 8 -autopilot" stays in level play rather than idling on the map.
                if (level >= 8 && !tour) Restart();
                else { tourLevel = level + 1; NextLevel(); }
            }
            else if (state != "GOAL!" && stateT > 2.4f) Restart();
            return;
        }
        // Keys count from 1.8 seconds after a goal and 1.4 after other results, so a key pressed
        // in the heat of play does not skip the result.
        if (stateT < delay + 0.3f) return;
        if (Input.GetKeyDown(Key.R)) Restart();
        // Return presses the focused button of the result screen, the next level until the player moves on.
        else if (state == "GOAL!" && level < 8 && Input.GetKeyDown(Key.N)) NextLevel();
        else if (Input.GetKeyDown(Key.M) || MenuKeys.Read().back) GoMap();
    }
}
