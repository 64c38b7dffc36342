/*
 * Checks the game clock and the coroutine scheduler by stepping a test game and comparing exact
 * frame counts. The clock tests cover pausing, scaling and limiting the time a frame adds; the
 * timed waits of the scheduler are measured in that same time. A routine runs up to its first
 * yield inside Start and is resumed by later frames, so a counter in an endless loop reads one
 * more than the frames stepped. Step advances by TestGame.Dt, a sixtieth of a second, which makes
 * 0.5 seconds 30 frames.
 */
using System.Collections;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class ClockTests
{
    /// <summary>
    /// Holders are told apart by name, and time runs again only when the last one is released.
    /// While held, the clock reports a scale of 0 but remembers the 0.5 set earlier and returns to
    /// it. Unscaled and real time go on throughout.
    /// </summary>
    [Fact]
    public void PauseHolders_KeepTheScaleAtZeroUntilTheLastOneLets_Go()
    {
        var game = new TestGame();
        var clock = game.Host.Time;
        clock.TimeScale = 0.5f;

        clock.Pause("ad");
        clock.Pause("shop");
        clock.Resume("ad");
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(clock.IsPaused);
        Assert.True(clock.IsHeldBy("shop"));
        Assert.False(clock.IsHeldBy("ad"));

        var time = clock.Time;
        var real = clock.RealTime;
        game.Step(10);
        Assert.Equal(time, clock.Time);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(TestGame.Dt, clock.UnscaledDeltaTime);
        Assert.Equal(real + 10 * TestGame.Dt, clock.RealTime, 6);

        clock.Resume("shop");
        Assert.Equal(0.5f, clock.TimeScale);
        game.Step();
        Assert.Equal(TestGame.Dt * 0.5f, clock.DeltaTime, 6);
    }

    /// <summary>
    /// A delta of 5 seconds is cut to MaxDelta and a negative one is raised to 0, so time neither
    /// leaps ahead nor runs backwards.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(5f, Clock.MaxDelta)]
    [InlineData(-1f, 0f)]
    public void OneFrame_NeverStepsMoreThanTheLongestStep(float delta, float expected)
    {
        var game = new TestGame();
        game.Host.Frame(delta, render: false);
        Assert.Equal(expected, game.Host.Time.UnscaledDeltaTime);
        Assert.Equal(expected, game.Host.Time.DeltaTime);
    }
}

public class SchedulerTests
{
    private readonly TestGame _game = new();
    private Scheduler Scheduler => _game.Host.Scheduler;

    /// <summary>Frames stepped until <paramref name="done"/> holds, or -1 if it never does within the budget.</summary>
    private int FramesUntil(Func<bool> done, int budget = 1000)
    {
        // The condition is checked before each step, so 0 means it held already and n means it
        // took n frames.
        for (var i = 0; i <= budget; i++)
        {
            if (done()) return i;
            _game.Step();
        }
        return -1;
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// The expected count is seconds / (delta * scale), rounded up: 1 / (1/60 * 0.5) = 120, and
    /// 0.25 / 0.1 = 2.5 becomes 3. The 0.3 case must give 3, not 4, whatever float rounding does to
    /// the summed steps. A wait of 0 costs no frame, as the action has run by the time Start
    /// returns.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 1f, 30)]
    [InlineData(1f, 1f / 60f, 0.5f, 120)]
    [InlineData(0.25f, 0.1f, 1f, 3)]
    [InlineData(0.3f, 0.1f, 1f, 3)]
    [InlineData(2f, 1f / 30f, 2f, 30)]
    [InlineData(0f, 1f / 60f, 1f, 0)]
    public void WaitForSeconds_InGameTime_EndsOnTheRightFrame(float seconds, float delta, float scale, int frames)
    {
        _game.Host.Time.TimeScale = scale;
        var done = false;
        Scheduler.Start(Wait(new WaitForSeconds(seconds), () => done = true));
        var stepped = 0;
        while (!done && stepped < 1000)
        {
            _game.Host.Frame(delta, render: false);
            stepped++;
        }
        Assert.Equal(frames, stepped);
    }

    /// <summary>
    /// Two overlapping routines share one wait object, so progress has to be kept per routine and
    /// not in the wait. "a" starts just before frame start and ends its 30 frames on start + 29;
    /// "b" starts 10 frames later and ends on start + 39. The 89 steps stop just short of a's third
    /// tick at start + 89.
    /// </summary>
    [Fact]
    public void OneWaitForSeconds_CanBeYieldedAgainAndAgain_ByManyRoutines()
    {
        var wait = new WaitForSeconds(0.5f);
        var ticks = new List<(string, int)>();
        IEnumerator Loop(string name)
        {
            while (true)
            {
                yield return wait;
                ticks.Add((name, _game.Host.Time.FrameCount));
            }
        }

        var start = _game.Host.Time.FrameCount;
        Scheduler.Start(Loop("a"));
        _game.Step(10);
        Scheduler.Start(Loop("b"));
        _game.Step(79);

        Assert.Equal([("a", start + 29), ("b", start + 39), ("a", start + 59), ("b", start + 69)], ticks);
    }

    /// <summary>
    /// In 120 frames, 2 real seconds, the real-time waits run out while the game-time one makes no
    /// progress, so it still needs its full 30 frames after Resume.
    /// </summary>
    [Fact]
    public void PausedClock_FreezesGameTimeWaits_ButRealTimeWaitsFire()
    {
        var game = false;
        var real = false;
        var after = false;
        Scheduler.Start(Wait(new WaitForSeconds(0.5f), () => game = true));
        Scheduler.Start(Wait(new WaitForSeconds(0.5f, realTime: true), () => real = true));
        Scheduler.After(0.5f, () => after = true, realTime: true);
        _game.Host.Time.Pause("popup");

        _game.Step(120);
        Assert.True(real);
        Assert.True(after);
        Assert.False(game);

        _game.Host.Time.Resume("popup");
        Assert.Equal(30, FramesUntil(() => game));
    }

    [Fact]
    public void TimeScaleZero_FreezesGameTimeWaitsLikeAPause()
    {
        var done = false;
        Scheduler.Start(Wait(new WaitForSeconds(0.1f), () => done = true));
        _game.Host.Time.TimeScale = 0f;
        _game.Step(60);
        Assert.False(done);
        _game.Host.Time.TimeScale = 1f;
        Assert.Equal(6, FramesUntil(() => done));
    }

    public enum StopBy { DisableComponent, DeactivateObject, DestroyObject, DestroyComponent }

    /// <summary>
    /// Disabling, deactivating or destroying the owner must end both the coroutine and the delayed
    /// call for good; enabling the owner again does not bring them back.
    /// </summary>
    [Theory]
    [InlineData(StopBy.DisableComponent)]
    [InlineData(StopBy.DeactivateObject)]
    [InlineData(StopBy.DestroyObject)]
    [InlineData(StopBy.DestroyComponent)]
    public void OwnedRoutines_StopWithTheirOwner_AndStayStoppedAfterReEnable(StopBy how)
    {
        var owner = _game.CreateRecorded("owner");
        var frames = 0;
        var timed = 0;
        IEnumerator EveryFrame()
        {
            while (true) { frames++; yield return null; }
        }
        owner.StartCoroutine(EveryFrame());
        // Due after 12 frames, well past the 3 stepped before the owner is stopped, so it would
        // count only if it outlived its owner.
        Scheduler.After(0.2f, () => timed++, owner);
        Scheduler.NextFrame(() => timed++, owner.GameObject);
        _game.Step(3);
        Assert.Equal(4, frames);

        switch (how)
        {
            case StopBy.DisableComponent: owner.Enabled = false; break;
            case StopBy.DeactivateObject: owner.GameObject.SetActive(false); break;
            case StopBy.DestroyObject: _game.Host.Destroy(owner.GameObject); break;
            case StopBy.DestroyComponent: _game.Host.Destroy(owner); break;
        }
        _game.Step(30);
        owner.Enabled = true;
        owner.GameObject.SetActive(true);
        _game.Step(30);

        // Destroying waits for the end of the frame, so those routines get one more step.
        Assert.Equal(how is StopBy.DestroyObject or StopBy.DestroyComponent ? 5 : 4, frames);
        Assert.Equal(1, timed); // the object-owned NextFrame ran; the component-owned After never did
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void StopAllCoroutines_StopsOnlyThatComponentsRoutines()
    {
        var a = _game.CreateRecorded("a");
        var b = _game.CreateRecorded("b");
        var counts = new int[2];
        IEnumerator Count(int i)
        {
            while (true) { counts[i]++; yield return null; }
        }
        a.StartCoroutine(Count(0));
        b.StartCoroutine(Count(1));
        a.StopAllCoroutines();
        _game.Step(3);
        // The first routine ran once inside StartCoroutine before it was stopped; the second has
        // that run plus 3 frames.
        Assert.Equal([1, 4], counts);
    }

    /// <summary>
    /// With true the exception is thrown inside Start itself, with false on the first frame after
    /// it. Either way Start returns a handle, the error is logged once, and the other routine keeps
    /// running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutineThatThrows_IsLoggedAndEnds_WithoutReachingTheCaller(bool beforeFirstYield)
    {
        var other = 0;
        var afterThrow = false;
        IEnumerator Faulty()
        {
            if (!beforeFirstYield) yield return null;
            throw new InvalidOperationException("routine broke");
#pragma warning disable CS0162 // the line after a throw is the point: it must never run
            afterThrow = true;
            yield break;
#pragma warning restore CS0162
        }
        IEnumerator Steady()
        {
            while (true) { other++; yield return null; }
        }
        Scheduler.Start(Steady());

        var co = Scheduler.Start(Faulty());
        _game.Step(3);

        Assert.False(co.IsRunning);
        Assert.False(afterThrow);
        Assert.Equal(4, other);
        Assert.Single(_game.Errors, e => e.Contains("routine broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// A yielded IEnumerator starts at once as a child, and when it ends its parent goes on in the
    /// same frame, so nesting itself costs no time. Only the two null yields do: i1 ends on frame
    /// f, where i2 also starts, and i2 ends on f + 1 together with Middle and Outer.
    /// </summary>
    [Fact]
    public void NestedRoutines_RunInside_TheirParent()
    {
        var log = new List<string>();
        int Frame() => _game.Host.Time.FrameCount;
        IEnumerator Inner(string name)
        {
            log.Add($"{name} in @{Frame()}");
            yield return null;
            log.Add($"{name} out @{Frame()}");
        }
        IEnumerator Middle()
        {
            yield return Inner("i1");
            yield return Inner("i2");
        }
        IEnumerator Outer()
        {
            log.Add($"outer @{Frame()}");
            yield return Middle();
            log.Add($"outer done @{Frame()}");
        }

        var f = Frame(); // between frames this is the number of the next one
        var co = Scheduler.Start(Outer());
        _game.Step(4);

        Assert.Equal([$"outer @{f}", $"i1 in @{f}", $"i1 out @{f}", $"i2 in @{f}", $"i2 out @{f + 1}", $"outer done @{f + 1}"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void YieldingASceneOperation_WaitsUntilItIsDone()
    {
        _game.Host.Scenes.Register("Next", _ => { }, loadFrames: 3);
        var op = _game.Host.Scenes.LoadSceneAsync("Next");
        op.AllowSceneActivation = false;
        // Null means not resumed yet, which keeps that apart from resuming too early, when false
        // would be stored.
        bool? loadedWhenResumed = null;
        IEnumerator Load()
        {
            yield return op;
            loadedWhenResumed = _game.Host.Scenes.IsLoaded("Next");
        }
        Scheduler.Start(Load());

        _game.Step(10);
        Assert.Null(loadedWhenResumed);
        op.AllowSceneActivation = true;
        _game.Step();
        Assert.True(loadedWhenResumed);
    }

    [Fact]
    public void WaitUntil_ResumesOnTheFrameTheConditionHolds()
    {
        var go = false;
        var done = false;
        Scheduler.Start(Wait(new WaitUntil(() => go), () => done = true));
        _game.Step(5);
        Assert.False(done);
        go = true;
        Assert.Equal(1, FramesUntil(() => done));
    }

    /// <summary>
    /// Callers can rely on the first part having run when Start returns. The resume that runs off
    /// the end also ends the routine, so IsRunning is false right after that step.
    /// </summary>
    [Fact]
    public void Start_RunsTheRoutineUpToItsFirstYieldAtOnce()
    {
        var steps = 0;
        IEnumerator Two()
        {
            steps++;
            yield return null;
            steps++;
        }
        var co = Scheduler.Start(Two());
        Assert.Equal(1, steps);
        Assert.True(co.IsRunning);
        _game.Step();
        Assert.Equal(2, steps);
        Assert.False(co.IsRunning);
    }

    /// <summary>
    /// Between frames, FrameCount already shows the number of the coming frame, and the action runs
    /// in it. Asked from an Update on frame n, the action runs on n + 1.
    /// </summary>
    [Fact]
    public void NextFrame_AskedBetweenFrames_RunsOnTheNextFrame_AndAskedInUpdate_NotTheSameOne()
    {
        var ran = new List<int>();
        Scheduler.NextFrame(() => ran.Add(_game.Host.Time.FrameCount));
        var asked = _game.Host.Time.FrameCount;
        _game.Step();
        Assert.Equal([asked], ran);

        var r = _game.CreateRecorded("r");
        _game.Step();
        r.OnUpdate = () =>
        {
            r.OnUpdate = null;
            asked = _game.Host.Time.FrameCount;
            Scheduler.NextFrame(() => ran.Add(_game.Host.Time.FrameCount));
        };
        _game.Step(3);
        Assert.Equal(asked + 1, ran[1]);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void After_RunsOnceTheDelayHasPassed_AndCanBeStopped()
    {
        var fired = 0;
        Scheduler.After(0.25f, () => fired++);
        // Adds 100 so that a run of the stopped call would show in the final total, which must be
        // 1.
        var stopped = Scheduler.After(0.1f, () => fired += 100);
        Scheduler.Stop(stopped);
        Assert.Equal(15, FramesUntil(() => fired > 0));
        _game.Step(30);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Posted work runs in the same frame as the Update that asked for it, unlike NextFrame, and
    /// early enough for LateUpdate to see its result.
    /// </summary>
    [Fact]
    public void Post_RunsAfterUpdates_BeforeLateUpdates()
    {
        var r = _game.CreateRecorded("r");
        _game.Step();
        _game.TakeCalls();
        r.OnUpdate = () => { r.OnUpdate = null; Scheduler.Post(() => _game.Calls.Add("posted")); };
        _game.Step();
        Assert.Equal(["r.Update", "posted", "r.LateUpdate"], _game.TakeCalls());
    }
}
